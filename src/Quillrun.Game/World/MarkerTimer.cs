
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.GameData;

namespace Quillrun.Game.World;

/// <summary>
/// On the visible object of a prop. A supply point switches between its active and used-up looks and,
/// once used, stays cooled down for <see cref="CDTime"/> seconds: the moment it was used is stored under
/// its place, so leaving the view, the spot clearing its props, or a restart do not shorten the wait.
/// Nimbits use only the visibility handling (their animator and marker particle run while in view).
/// </summary>
public sealed class MarkerTimer : Behaviour
{
    public TouchRange? touchRange;

    /// <summary>Renderers that take the looks; when empty, <see cref="activeObj"/> is shown and hidden instead.</summary>
    public List<MeshRenderer> markerRenderer = [];
    public MarkerLook? activeTexture;
    public MarkerLook? inactiveTexture;
    public SceneObject? activeObj;

    /// <summary>Cooldown, seconds.</summary>
    public int CDTime = 30;
    public bool isAcive = true;

    /// <summary>Remaining countdown, seconds.</summary>
    public int currentTime = 30;

    /// <summary>Key of the point's stored timer: the place it stands on.</summary>
    public string? placeid;
    public DateTime oldestDate = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private bool _visible;

    protected override void OnStart() => currentTime = CDTime;

    /// <summary>The point was used: show it used up and remember when, under its place.</summary>
    public void clickMarkMakeInactive(string place_id)
    {
        inactiveMarker();
        isAcive = false;
        placeid ??= place_id;
        var data = GameDataManager.Instance;
        if (data is not null && !string.IsNullOrEmpty(placeid))
        {
            // The data manager answers with the oldest timer of a place, so the old one goes first.
            if (data.getInactiveTime(placeid) != 0)
                data.RemoveTimer(placeid);
            data.insertTimer(placeid, (int)NowSeconds());
        }
        currentTime = CDTime;
        // Used while looked at: the wait starts now rather than the next time it comes into view.
        if (_visible)
            StartCountdown();
    }

    public void activeMarker()
    {
        if (markerRenderer.Count == 0)
        {
            activeObj?.SetActive(true);
            return;
        }
        if (activeTexture is not null)
            foreach (var r in markerRenderer)
                activeTexture.ApplyTo(r);
    }

    public void inactiveMarker()
    {
        if (markerRenderer.Count == 0)
        {
            activeObj?.SetActive(false);
            return;
        }
        if (inactiveTexture is not null)
            foreach (var r in markerRenderer)
                inactiveTexture.ApplyTo(r);
    }

    /// <summary>Ties the marker to its place and takes over a cooldown still running there.</summary>
    public void initMarker(string place_id)
    {
        placeid = place_id;
        var data = GameDataManager.Instance;
        var stored = data?.getInactiveTime(place_id) ?? 0;
        if (NowSeconds() - (long)stored >= CDTime)
        {
            isAcive = true;
            // A lookup that finds nothing would still cost a save; only a real timer is removed.
            if (stored != 0)
                data!.RemoveTimer(place_id);
        }
        else
        {
            inactiveMarker();
            isAcive = false;
        }
    }

    protected override void OnBecameVisible()
    {
        _visible = true;
        if (touchRange?.animator is not null)
            touchRange.animator.Enabled = true;
        if (touchRange is { markerType: MarkerType.NIMBIT })
            touchRange.markerParticel?.SetActive(true);
        if (isAcive)
            return;
        var elapsed = NowSeconds() - (long)(GameDataManager.Instance?.getInactiveTime(placeid ?? "") ?? 0);
        if (elapsed < CDTime)
        {
            // What is left of the wait, however often the point has been in and out of view.
            currentTime = (int)Math.Min(CDTime, CDTime - elapsed);
            StartCountdown();
        }
        else
        {
            activeMarker();
            isAcive = true;
        }
    }

    protected override void OnBecameInvisible()
    {
        _visible = false;
        CancelInvoke(nameof(CountDown));
        if (touchRange?.animator is not null)
            touchRange.animator.Enabled = false;
        if (touchRange is { markerType: MarkerType.NIMBIT })
            touchRange.markerParticel?.SetActive(false);
    }

    public void CountDown()
    {
        if (currentTime <= 0)
        {
            isAcive = true;
            activeMarker();
            if (!string.IsNullOrEmpty(placeid))
                GameDataManager.Instance?.RemoveTimer(placeid);
            CancelInvoke(nameof(CountDown));
            return;
        }
        currentTime--;
    }

    private void StartCountdown()
    {
        CancelInvoke(nameof(CountDown));
        InvokeRepeating(CountDown, 1f, 1f);
    }

    private long NowSeconds() => (long)Math.Floor((Clock.UtcNow - oldestDate).TotalSeconds);
}
