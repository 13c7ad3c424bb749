using Engine.Core;

namespace Engine.Interop;

/// <summary>The desktop's <c>android.os.Build</c>: <c>MANUFACTURER</c> is the maker named by the device profile.</summary>
public sealed class AndroidOsBuild : JavaClassStandIn
{
    public const string ClassName = "android.os.Build";

    public AndroidOsBuild()
        : base(ClassName)
    {
        DefineField("MANUFACTURER", JavaType.String, () => Device.Manufacturer);
    }
}
