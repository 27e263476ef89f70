using System.Collections;

namespace Oradel.Shell;

/// <summary>The location-to-country look-up, found in the scene: a routine that reports "0", "1" or "2" once.</summary>
public interface IGetGPSToCountry
{
    IEnumerator GetCountry(Action<string> callback);
}
