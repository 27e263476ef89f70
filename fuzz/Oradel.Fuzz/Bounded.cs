namespace Oradel.Fuzz;

/// <summary>One input's run on a thread of its own, given up (and left behind) when it overruns its time.</summary>
public static class Bounded
{
    /// <summary>False when the action did not end within the limit: a hang.</summary>
    public static bool Run(Action action, TimeSpan limit)
    {
        var worker = new Thread(() => action()) { IsBackground = true };
        worker.Start();
        return worker.Join(limit);
    }

    /// <summary>Keeps the first twenty findings of a run.</summary>
    public static void Note(List<string> findings, string finding)
    {
        if (findings.Count < 20) findings.Add(finding);
    }
}
