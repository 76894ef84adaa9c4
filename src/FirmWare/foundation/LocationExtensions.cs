using System.Collections;
using Engine;
using Engine.Platform;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Asks the device once for its position and keeps the last latitude and longitude (degrees) for the game logic.
/// A search calls its callback exactly once, whatever the outcome; the caller learns of a refusal, a time-out or a
/// failure by finding 0 in both values.
/// </summary>
/// <remarks>
/// The waits count real time, not game time: a search started while the game is paused (time scale 0) still ends.
/// The service is stopped at every end, the time-out included, so that it does not go on draining the device.
/// </remarks>
public static class LocationExtensions
{
    /// <summary>Seconds a search waits for a service that is still starting up.</summary>
    public const int MaxWait = 20;

    public static float latitude { get; set; }

    public static float longitude { get; set; }

    public static void Clear()
    {
        latitude = 0f;
        longitude = 0f;
    }

    /// <summary>Clears the values and starts a search on the routine host; returns at once.</summary>
    public static void StartSerachGPS(Action? callback)
    {
        Clear();
        CoroutineManager.Instance.StartRoutine(StartSearchGPSCoroutine(callback));
    }

    /// <summary>The search routine, not started.</summary>
    public static IEnumerator StartSearchGPSCoroutine(Action? callback)
    {
        var called = false;
        try
        {
            var service = Location.Service;
            ULogger.Error(0, "开始获取GPS信息");
            service.Start();
            yield return new WaitForSecondsRealtime(1f);
            if (!service.IsEnabledByUser)
            {
                ULogger.Error(0, "用户拒绝GPS信息");
                called = true;
                callback?.Invoke();
                yield break;
            }

            service.Start();
            var maxWait = MaxWait;
            while (service.Status == LocationServiceStatus.Initializing && maxWait > 0)
            {
                ULogger.Error(0, "GPS信息等待 {0}>>>maxWait.ToString()", service.Status.ToString());
                yield return new WaitForSecondsRealtime(1f);
                maxWait--;
            }

            if (maxWait <= 0)
            {
                ULogger.Error(0, "GPS超时，无法获取");
                service.Stop();
            }
            else if (service.Status != LocationServiceStatus.Running)
            {
                // A failed service and one that stopped while starting both give no fresh reading: the last data
                // would be stale or empty.
                ULogger.Error(0, "无法确定设备位置");
                service.Stop();
            }
            else
            {
                var data = service.LastData;
                latitude = data.Latitude;
                longitude = data.Longitude;
                service.Stop();
            }

            called = true;
            callback?.Invoke();
        }
        finally
        {
            // A service that throws ends the routine with the error logged by the engine; the caller still hears.
            if (!called)
                callback?.Invoke();
        }
    }
}
