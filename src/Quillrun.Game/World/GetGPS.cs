/*
 * Shows the state of the location service on whichever labels are wired. ReadyStartGPS runs a
 * routine that starts the service, waits for it and leaves a fix or an error message in gps_info.
 * OnUpdate copies that text to its label and reads the latest fix and status afresh, so the other
 * labels can be newer than gps_info. RefeshGPS brings gps_info up to date by hand.
 */
using System.Collections;
using System.Globalization;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.World;

/// <summary>
/// A diagnostics panel for the location service: starts the service by itself, waits for it, and shows
/// the last fix, its time and the service's status.
/// </summary>
public sealed class GetGPS : Behaviour
{
    public const string TimeOutText = "Init GPS service time out";
    public const string FailedText = "Unable to determine device location";

    public string gps_info = "";
    /// <summary>
    /// Starts at 1 and grows with each RefeshGPS, so a refresh is visible even when the fix is
    /// unchanged.
    /// </summary>
    public int flash_num = 1;
    public Label? GPSINFO;
    public Label? FLASH_NUM;
    public Label? X;
    public Label? Y;
    /// <summary>
    /// Hides the inherited Time, so within this class the name means the label.
    /// </summary>
    public new Label? Time;
    public Label? States;

    /// <summary>The service looked at; the device's when not wired.</summary>
    public ILocationService? locationService;

    /// <summary>
    /// One wait lasts a second, so the service gets about 20 seconds to initialise.
    /// </summary>
    private const int MaxWaits = 20;

    protected override void OnUpdate()
    {
        var service = Service;
        // Without a service the fix is all zeros: both coordinates show 0 and the time shows the
        // start of 1970 in the host's zone.
        var fix = service?.LastData ?? default;
        if (GPSINFO is not null)
            GPSINFO.Text = gps_info;
        if (FLASH_NUM is not null)
            FLASH_NUM.Text = flash_num.ToString(CultureInfo.InvariantCulture);
        if (X is not null)
            X.Text = fix.Latitude.ToString(CultureInfo.InvariantCulture);
        if (Y is not null)
            Y.Text = fix.Longitude.ToString(CultureInfo.InvariantCulture);
        if (Time is not null)
            Time.Text = LocalTime(fix.Timestamp).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        if (States is not null)
            States.Text = (service?.Status ?? LocationServiceStatus.Stopped).ToString();
    }

    public void ReadyStartGPS() => StartRoutine(StartGps());

    public void RefeshGPS()
    {
        gps_info = FixText(Service?.LastData ?? default);
        flash_num++;
    }

    /// <summary>
    /// A wired service wins; otherwise the device is asked at each use until it has one, which is
    /// then kept.
    /// </summary>
    private ILocationService? Service => locationService ??= Host.Device.Get<ILocationService>();

    private IEnumerator StartGps()
    {
        var service = Service;
        // A missing service and one switched off by the user end in the same message, both reading
        // False.
        if (service is null || !service.IsEnabledByUser)
        {
            gps_info = "isEnabledByUser value is:" + (service?.IsEnabledByUser ?? false) + " Please turn on the GPS";
            yield break;
        }
        service.Start(0.5f, 0.5f);
        var maxWait = MaxWaits;
        // The status is tested before each wait, so a service that is ready at once costs no
        // delay.
        while (service.Status == LocationServiceStatus.Initializing && maxWait > 0)
        {
            yield return Wait.Seconds(1);
            maxWait--;
        }
        if (maxWait < 1)
        {
            gps_info = TimeOutText;
            yield break;
        }
        if (service.Status == LocationServiceStatus.Failed)
        {
            gps_info = FailedText;
            yield break;
        }
        gps_info = FixText(service.LastData);
        yield return Wait.Seconds(100);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in every locale; the time stays a raw number
    /// of seconds here.
    /// </summary>
    private static string FixText(LocationInfo fix) =>
        "N:" + fix.Latitude.ToString(CultureInfo.InvariantCulture) + " E:" + fix.Longitude.ToString(CultureInfo.InvariantCulture)
        + " Time:" + fix.Timestamp.ToString(CultureInfo.InvariantCulture);

    private DateTime LocalTime(double unixSeconds)
    {
        // DateTime throws outside its range, so the seconds are held between 1970 and the last
        // second of the year 9999. NaN and infinities count as 0, and -5 becomes 0 too.
        var utc = DateTime.UnixEpoch.AddSeconds(double.IsFinite(unixSeconds) ? Math.Clamp(unixSeconds, 0, 253402300799) : 0);
        return TimeZoneInfo.ConvertTimeFromUtc(utc, Host.Clock.Zone);
    }
}
