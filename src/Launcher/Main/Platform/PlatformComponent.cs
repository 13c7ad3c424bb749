using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Threading;

namespace Game.Scripts.Main.Platform;

/// <summary>
/// The receiver of native messages on the bridge object: each JSON text becomes a <see cref="PlatformMsg"/> in a
/// queue, and every frame hands the queued messages, in arrival order, to the one registered callback.
/// </summary>
public class PlatformComponent : Engine.Core.Component
{
    private Action<PlatformMsg>? OnPlatform { get; set; }

    private readonly Queue<PlatformMsg> _msgQueue = new();

    /// <summary>Sets the delivery callback, replacing the one before; null removes it. Called on the main thread.</summary>
    public void SetOnPlatform(Action<PlatformMsg>? onPlatform)
    {
        MainThread.AssertMain("PlatformComponent.SetOnPlatform");
        OnPlatform = onPlatform;
    }

    protected override void OnCreate() => Owner.PersistAcrossSceneLoads();

    /// <summary>Native deliveries arrive here, on the main thread. A text that does not fit raises and is dropped.</summary>
    protected void OnMessage(string param)
    {
        MainThread.AssertMain("PlatformComponent.OnMessage");
        _msgQueue.Enqueue(Read(param));
    }

    protected override void OnFrame()
    {
        while (_msgQueue.Count > 0)
        {
            var msg = _msgQueue.Dequeue();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "PlatformScript.Update: {0}", msg));
            OnPlatform?.Invoke(msg);
        }
    }

    private static PlatformMsg Read(string param)
    {
        try
        {
            using var document = JsonDocument.Parse(param);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonException($"A bridge message must be a JSON object, not {root.ValueKind}.");
            return new PlatformMsg
            {
                MsgId = ReadInt(root, "MsgId"),
                ParamInt1 = ReadInt(root, "ParamInt1"),
                ParamInt2 = ReadInt(root, "ParamInt2"),
                ParamInt3 = ReadInt(root, "ParamInt3"),
                ParamString1 = ReadString(root, "ParamString1"),
                ParamString2 = ReadString(root, "ParamString2"),
                ParamString3 = ReadString(root, "ParamString3"),
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A null text, or a lone surrogate in the text or behind an escape: unfit like any other.
            throw new JsonException("A bridge message must be valid JSON text.", e);
        }
    }

    // An integer is a number written without fraction or exponent; one beyond 32 bits keeps its low 32 bits.
    private static int ReadInt(JsonElement root, string name)
    {
        var value = Member(root, name);
        if (value.ValueKind != JsonValueKind.Number)
            throw new JsonException($"Bridge member {name} must be an integer, not {value.ValueKind}.");
        string raw = value.GetRawText();
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0 || !value.TryGetInt64(out long wide))
            throw new JsonException($"Bridge member {name} must be an integer, not {raw}.");
        return unchecked((int)wide);
    }

    private static string ReadString(JsonElement root, string name)
    {
        var value = Member(root, name);
        if (value.ValueKind != JsonValueKind.String)
            throw new JsonException($"Bridge member {name} must be a string, not {value.ValueKind}.");
        return value.GetString()!;
    }

    private static JsonElement Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) ? value : throw new JsonException($"Bridge member {name} is missing.");
}
