using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using static Talmerix.Player.AutomationScript;

namespace Talmerix.Player;

/// <summary>
/// Script steps that act on the UI the way a person would: clicks go through the event system at the target's
/// centre (whatever lies on top there takes them), typing focuses the field by a click and sends characters.
/// </summary>
/// <remarks>
/// <c>click PATH [s]</c>; <c>type PATH TEXT [s]</c> (clears the field with Backspace, then types);
/// <c>select PATH INDEX [s]</c> (opens the dropdown, clicks the option); <c>expect PATH TEXT [s]</c> (the label or
/// input field at PATH shows text containing TEXT). [s] is the time-out in seconds for PATH to show up, 10 by default.
/// </remarks>
public static class UiAutomationSteps
{
    private sealed class Progress
    {
        public int Phase;
        public InputField? Field;
    }

    // The script hands the same word array to a step on every frame it runs, so it keys the step's progress.
    private static readonly ConditionalWeakTable<string[], Progress> Steps = new();

    /// <summary>Installs the steps into <see cref="AutomationScript.Extensions"/>.</summary>
    public static void Register()
    {
        Extensions["click"] = Click;
        Extensions["type"] = Type;
        Extensions["select"] = Select;
        Extensions["expect"] = Expect;
    }

    private static StepResult Click(AutomationScript script, string[] w)
    {
        Need(w, 2);
        if (!TryTarget(script, w, 2, out var obj, out var result))
            return result;
        ClickAt(w[1], obj);
        return StepResult.Done;
    }

    private static StepResult Type(AutomationScript script, string[] w)
    {
        Need(w, 3);
        var progress = Steps.GetOrCreateValue(w);
        if (progress.Phase == 0)
        {
            if (!TryTarget(script, w, 3, out var obj, out var result))
                return result;
            var field = obj.GetComponent<InputField>() ?? obj.GetComponentInChildren<InputField>()
                ?? throw new InvalidOperationException($"{w[1]} has no input field");
            ClickAt(w[1], field.Owner);
            progress.Phase = 1;
            progress.Field = field;
            return StepResult.Waiting;
        }

        Steps.Remove(w);
        var focused = EventSystem.Focused;
        if (focused == null || focused != progress.Field)
            throw new InvalidOperationException($"the click on {w[1]} did not focus its input field (is something over it?)");
        foreach (var _ in focused.Text.EnumerateRunes())
            EventSystem.DeliverKey(Key.Backspace);
        InputState.TypeText(w[2]);
        return StepResult.Done;
    }

    private static StepResult Select(AutomationScript script, string[] w)
    {
        Need(w, 3);
        int index = int.TryParse(w[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
            ? n
            : throw new ArgumentException($"'{w[2]}' is not an option index");
        var progress = Steps.GetOrCreateValue(w);
        switch (progress.Phase)
        {
            case 0:
            {
                if (!TryTarget(script, w, 3, out var obj, out var result))
                    return result;
                var dropdown = FindDropdown(w[1], obj);
                if (dropdown.IsExpanded)
                    dropdown.Hide();
                ClickAt(w[1], dropdown.Owner);
                progress.Phase = 1;
                return StepResult.Waiting;
            }

            case 1:
            {
                var dropdown = FindDropdown(w[1], FindPath(w[1]) ?? throw new InvalidOperationException($"{w[1]} went away"));
                var list = dropdown.ListObject
                    ?? throw new InvalidOperationException($"the click on {w[1]} did not open its options (is something over it?)");
                var item = list.FindChild($"Options/Item {index}")
                    ?? throw new InvalidOperationException($"{w[1]} has no option {index} ({dropdown.Options.Count} options)");
                ClickAt($"{w[1]} option {index}", item);
                progress.Phase = 2;
                return StepResult.Waiting;
            }

            default:
            {
                Steps.Remove(w);
                var dropdown = FindDropdown(w[1], FindPath(w[1]) ?? throw new InvalidOperationException($"{w[1]} went away"));
                if (dropdown.Value != index)
                    throw new InvalidOperationException($"{w[1]} shows option {dropdown.Value}, not {index}");
                return StepResult.Done;
            }
        }
    }

    private static StepResult Expect(AutomationScript script, string[] w)
    {
        Need(w, 3);
        var obj = FindPath(w[1]);
        string? shown = obj == null ? null : ShownText(obj);
        if (shown != null && shown.Contains(w[2], StringComparison.Ordinal))
            return StepResult.Done;
        string reason = obj == null ? $"no active object at {w[1]}"
            : shown == null ? $"{w[1]} has no label or input field"
            : $"{w[1]} shows \"{shown}\", not \"{w[2]}\"";
        return script.Timeout(w, 3, reason);
    }

    /// <summary>The text an object shows: its input field's text, else its own label's, else the first label below it.</summary>
    public static string? ShownText(SceneObject obj)
    {
        if (obj.GetComponent<InputField>() is { } field)
            return field.Text;
        if ((obj.GetComponent<Label>() ?? obj.GetComponentInChildren<Label>()) is { } label)
            return label.PlainText;
        return null;
    }

    private static bool TryTarget(AutomationScript script, string[] w, int secondsIndex, out SceneObject obj, out StepResult result)
    {
        obj = FindPath(w[1])!;
        result = StepResult.Done;
        if (obj != null)
            return true;
        result = script.Timeout(w, secondsIndex, $"no active object at {w[1]}");
        return false;
    }

    private static void ClickAt(string what, SceneObject obj)
    {
        var rect = UiLayout.GetScreenRect(obj) ?? throw new InvalidOperationException($"{what} is not on a canvas");
        var centre = rect.Center;
        var hit = EventSystem.Raycast(centre);
        string hitName = hit == null ? "nothing" : PathOf(hit.Owner);
        Console.Out.WriteLine(FormattableString.Invariant($"[Script] click {what} at ({centre.X:0}, {centre.Y:0}) lands on {hitName}"));
        InputState.Click(centre);
    }

    private static Dropdown FindDropdown(string path, SceneObject obj) =>
        obj.GetComponent<Dropdown>() ?? obj.GetComponentInChildren<Dropdown>()
        ?? throw new InvalidOperationException($"{path} has no dropdown");

    private static string PathOf(SceneObject obj) => obj.Parent == null ? obj.Name : PathOf(obj.Parent) + "/" + obj.Name;

    private static void Need(string[] w, int count)
    {
        if (w.Length < count)
            throw new ArgumentException($"'{w[0]}' needs {count - 1} argument(s)");
    }
}
