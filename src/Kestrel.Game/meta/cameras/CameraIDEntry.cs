using Kestrel.Platform.Content;
using Kestrel.Platform.Rendering;

namespace Modules.CameraUtils;

/// <summary>An authored virtual camera and the ID it is switched by.</summary>
[InlineRecord]
public sealed class CameraIDEntry
{
    public int ID;
    public CameraRig? Camera;
}
