namespace Engine.Core;

/// <summary>
/// The places of the live components in one of the registry's callback lists, made again only when some component's
/// liveness or the list changes: a frame then walks past the disabled ones and those on inactive objects without
/// touching them. A walk that sees the version move on goes on through the whole list (see <see cref="ObjectRegistry.LiveVersion"/>).
/// </summary>
internal sealed class LiveIndex
{
    private int[] _places = new int[64];
    private int _count;
    private int _version = -1;

    public ReadOnlySpan<int> Of(List<Component> list, int version)
    {
        if (version == _version) return _places.AsSpan(0, _count);
        _version = version;
        _count = 0;
        if (_places.Length < list.Count) _places = new int[Math.Max(list.Count, _places.Length * 2)];
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].IsLive) _places[_count++] = i;
        }
        return _places.AsSpan(0, _count);
    }
}
