namespace Kestrel.Ecs;

public abstract partial class Filter
{
    /// <summary>
    /// Dense indices of a filter, with the filter guarded until <see cref="Dispose"/>. Use it through
    /// <c>foreach</c>, which always disposes it; an enumerator never disposed keeps the filter's
    /// membership changes queued for good.
    /// </summary>
    public struct Enumerator : IDisposable
    {
        private readonly int _count;
        private Filter? _filter;
        private int _index;

        internal Enumerator(Filter filter)
        {
            _filter = filter;
            _count = filter._count;
            _index = -1;
            filter.LoopStarted();
        }

        public readonly int Current => _index;

        public bool MoveNext() => ++_index < _count;

        public void Dispose()
        {
            var filter = _filter;
            if (filter is not null)
            {
                _filter = null;
                filter.LoopEnded();
            }
        }
    }
}
