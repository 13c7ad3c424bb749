using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Threading;

namespace Engine.UI;

/// <summary>
/// Routes input to the UI: a pointer click to the topmost active raycast target under it (see
/// <see cref="IPointerClickReceiver"/>), typed text and keys to the focused <see cref="InputField"/>. Main thread.
/// </summary>
public static class EventSystem
{
    /// <summary>The input field that takes keys and text, or null.</summary>
    public static InputField? Focused => Services.FocusedField is InputField { IsAlive: true } f && f.Owner.ActiveInHierarchy ? f : null;

    private static EngineServices Services => World.Current.Services;

    /// <summary>Raycast targets under a window point, topmost first: the frame's layout walked from its top.</summary>
    /// <remarks>On one object, a later graphic counts as over an earlier one, as it is drawn after it.</remarks>
    public static List<Graphic> RaycastAll(Vector2 point)
    {
        var hits = new List<Graphic>();
        var entries = UiFrameLayout.Current.Entries;
        var graphics = new List<Graphic>();
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var (obj, rect, clip) = entries[i];
            if (!rect.Contains(point) || !clip.Contains(point))
                continue;
            graphics.Clear();
            graphics.AddRange(obj.GetComponents<Graphic>());
            for (int k = graphics.Count - 1; k >= 0; k--)
            {
                if (graphics[k] is { Enabled: true, RaycastTarget: true } g)
                    hits.Add(g);
            }
        }

        return hits;
    }

    /// <summary>The topmost raycast target under a window point, or null.</summary>
    public static Graphic? Raycast(Vector2 point)
    {
        var all = RaycastAll(point);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The object whose receivers a click on <paramref name="hit"/> reaches: it or its nearest ancestor with one.</summary>
    public static SceneObject? ReceiverObject(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (Receivers(o).Any())
                return o;
        }

        return null;
    }

    /// <summary>
    /// Hands one frame's input to the UI, in the order the frame took it in: each click, then typed text, then keys
    /// that went down. <see cref="Hosting.EngineHost.Step"/> calls it right after the input's frame begins.
    /// </summary>
    public static void Dispatch(InputFrame input)
    {
        MainThread.AssertMain("EventSystem.Dispatch");
        foreach (var point in input.Clicks)
            Click(point);
        foreach (var text in input.Text)
            DeliverText(text);
        foreach (var key in input.Keys)
            DeliverKey(key);
    }

    /// <summary>Delivers a click at a window point; true when a receiver got it.</summary>
    public static bool Click(Vector2 point)
    {
        InputState.PointerPosition = point;
        var hit = Raycast(point);
        var target = hit == null ? null : ReceiverObject(hit.Owner);
        var receivers = target == null ? new List<IPointerClickReceiver>() : Receivers(target).ToList();
        if (Focused is { } focused && !receivers.Contains(focused))
            SetFocus(null);
        if (hit == null || target == null)
            return false;
        var click = new PointerClick(point, hit.Owner);
        foreach (var r in receivers)
        {
            try
            {
                r.OnPointerClick(click);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        return true;
    }

    /// <summary>Gives the keyboard to a field (null: to nothing); the field that had it ends its edit.</summary>
    public static void SetFocus(InputField? field)
    {
        var old = Focused;
        if (old == field)
            return;
        Services.FocusedField = field;
        old?.NotifyFocusLost();
        field?.NotifyFocusGained();
    }

    /// <summary>Hands a key that went down to the focused field.</summary>
    public static void DeliverKey(Key key)
    {
        try
        {
            Focused?.HandleKey(key);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Hands typed text to the focused field.</summary>
    public static void DeliverText(string text)
    {
        try
        {
            Focused?.Insert(text);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static IEnumerable<IPointerClickReceiver> Receivers(SceneObject o) =>
        o.GetComponents<IPointerClickReceiver>().Where(r => r is Component { Enabled: true });
}
