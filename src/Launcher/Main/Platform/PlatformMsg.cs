/*
 * Carries one decoded native message from the JSON reader in PlatformComponent through its queue
 * to the callback, as a value compared field by field.
 */
using System.Globalization;

namespace Game.Scripts.Main.Platform;

/// <summary>One bridge message; the field names are the member names of its JSON form.</summary>
public record struct PlatformMsg
{
    public int MsgId;
    public int ParamInt1;
    public int ParamInt2;
    public int ParamInt3;
    public string ParamString1;
    public string ParamString2;
    public string ParamString3;

    /// <summary>
    /// PlatformComponent logs this text before delivery. Invariant culture keeps the numbers alike
    /// on every device, and a null string prints as nothing.
    /// </summary>
    public override string ToString() =>
        "PlatformMsg {{ "
        + "MsgId = " + MsgId.ToString(CultureInfo.InvariantCulture) + ", "
        + "ParamInt1 = " + ParamInt1.ToString(CultureInfo.InvariantCulture) + ", "
        + "ParamInt2 = " + ParamInt2.ToString(CultureInfo.InvariantCulture) + ", "
        + "ParamInt3 = " + ParamInt3.ToString(CultureInfo.InvariantCulture) + ", "
        + "ParamString1 = \"" + ParamString1
        + "\", ParamString2 = \"" + ParamString2
        + "\", ParamString3 = \"" + ParamString3
        + "\" }}";
}
