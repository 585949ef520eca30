using System.Runtime.InteropServices;

namespace Kestrel.Ecs;

/// <summary>
/// One 16-byte cell of a filter's member list. A member is one handle cell followed by one cell per
/// include, so moving a member touches one run of memory. A handle cell is read as an
/// <see cref="Entity"/>, whose world reference and index share these offsets; a record cell holds the
/// record's page (records with references) and its address or index in that page.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MemberCell
{
    public object? Page;
    public nint Location;
}
