using System.Collections;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Does the device stand in the home region? Reads the location service's last position and answers "1"
/// inside the region and outside every excluded box, "0" elsewhere, "2" when there is no position.
/// </summary>
public sealed class GetGPSToCountry : Component, IGetGPSToCountry
{
    public const int MaxWaitSeconds = 60;

    public IEnumerator GetCountry(Action<string> callback)
    {
        var input = Platform.Location;
        if (!input.IsEnabledByUser)
        {
            callback("2");
            Debug.Log("isEnabledByUser value is:" + input.IsEnabledByUser + " Please turn on the GPS");
            yield break;
        }

        var maxWait = MaxWaitSeconds;
        while (input.Status == LocationServiceStatus.Initializing && maxWait >= 1)
        {
            yield return new WaitSeconds(1);
            maxWait--;
        }
        if (maxWait < 1 && input.Status == LocationServiceStatus.Initializing)
        {
            callback("2");
            Debug.Log("Timed out");
            yield break;
        }
        if (input.Status == LocationServiceStatus.Failed)
        {
            Debug.Log("Unable to determine device location");
            callback("2");
            yield break;
        }

        try
        {
            var data = input.LastData;
            Debug.Log(" longitude-> " + data.longitude + "  latitude-> " + data.latitude);
            callback(Code(data.latitude, data.longitude));
            Debug.Log("Location: " + data.latitude + " " + data.longitude + " " + data.altitude + " " + data.horizontalAccuracy + " " + data.timestamp);
        }
        catch (Exception e)
        {
            Debug.Log("input.location=" + e.Message);
        }
        input.Stop();
    }

    /// <summary>An entry of the list that is not a box is skipped, so one bad line cannot silence every answer.</summary>
    public static string Code(float latitude, float longitude)
    {
        if (!HomeRegion.Contains(latitude, longitude)) return "0";
        var code = "1";
        foreach (var entry in OradelManager.latlangList)
        {
            if (HomeRegion.ReadBox(entry) is not { } box)
            {
                Debug.Log("latlang skipped, not four numbers:" + entry);
                continue;
            }
            if (box.Contains(latitude, longitude)) code = "0";
        }
        return code;
    }
}
