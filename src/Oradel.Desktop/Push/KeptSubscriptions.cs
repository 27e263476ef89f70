using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The topics the broker's session holds for this device, kept in the data folder one a line, so that a
/// restart neither subscribes again (which would send retained messages again) nor forgets a topic to leave.
/// </summary>
public sealed class KeptSubscriptions
{
    public const string FileName = "pushSubscriptions.txt";

    private readonly string _path;
    private readonly HashSet<string> _topics;

    public KeptSubscriptions(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        _topics = File.Exists(_path) ? File.ReadAllLines(_path).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal) : new(StringComparer.Ordinal);
    }

    public IReadOnlySet<string> Topics => _topics;

    public void Add(string topic)
    {
        if (_topics.Add(topic)) Save();
    }

    public void Remove(string topic)
    {
        if (_topics.Remove(topic)) Save();
    }

    public void Clear()
    {
        if (_topics.Count == 0) return;
        _topics.Clear();
        Save();
    }

    // A failure is logged: the set still holds for this run, and a later connect without it subscribes afresh.
    private void Save()
    {
        try
        {
            File.WriteAllLines(_path, _topics.Order(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"push: {_path} could not be written: {e.Message}");
        }
    }
}
