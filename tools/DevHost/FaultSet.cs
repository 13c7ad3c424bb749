namespace DevHost;

/// <summary>The faults in force; tests change them while the host runs. Safe from any thread.</summary>
public sealed class FaultSet
{
    private readonly object _lock = new();
    private readonly List<FaultRule> _rules = new();

    public FaultSet(IEnumerable<FaultRule>? rules = null)
    {
        if (rules != null)
            _rules.AddRange(rules);
    }

    /// <summary>Adds a fault; it takes effect from the next request.</summary>
    public void Add(FaultRule rule)
    {
        lock (_lock)
            _rules.Add(rule);
    }

    /// <summary>Removes every fault.</summary>
    public void Clear()
    {
        lock (_lock)
            _rules.Clear();
    }

    /// <summary>The faults that hit this request, each used up once; at most one of each kind, first added first.</summary>
    internal IReadOnlyList<FaultRule> Take(string path)
    {
        var hits = new List<FaultRule>();
        lock (_lock)
        {
            foreach (var rule in _rules)
            {
                if (rule.Matches(path) && hits.TrueForAll(h => h.Kind != rule.Kind) && rule.TryUse())
                    hits.Add(rule);
            }
        }

        return hits;
    }
}
