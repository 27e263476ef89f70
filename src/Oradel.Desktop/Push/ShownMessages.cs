using System.Security.Cryptography;
using System.Text;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The identities (a digest of topic and payload) of the last notifications shown, kept in the data folder:
/// a retained message sent again at a new subscription, or a message sent again after a lost
/// acknowledgement, is recognised and not shown twice, even after a restart.
/// </summary>
public sealed class ShownMessages
{
    public const string FileName = "pushShownMessages.txt";
    public const int Kept = 100;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly List<string> _identities;

    public ShownMessages(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        _identities = File.Exists(_path) ? File.ReadAllLines(_path).Where(l => l.Length > 0).TakeLast(Kept).ToList() : new();
    }

    public static string Identity(string topic, ReadOnlySpan<byte> payload)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(topic + "\n"));
        hash.AppendData(payload);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Whether the message was shown before; if not, it counts as shown from now on.</summary>
    public bool SeenBefore(string identity)
    {
        lock (_gate)
        {
            if (_identities.Contains(identity)) return true;
            _identities.Add(identity);
            if (_identities.Count > Kept) _identities.RemoveRange(0, _identities.Count - Kept);
            try
            {
                File.WriteAllLines(_path, _identities);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"push: {_path} could not be written: {e.Message}");
            }
            return false;
        }
    }
}
