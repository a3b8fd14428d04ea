/*
 * Turns a request to sail into a timed crossing, an encounter placed ahead of the ship, and saved
 * progress. Awake gathers the voyages and reads the saved positions, and Start subscribes to the
 * ship's area events and then switches the voyages off. SailForVoyage and SailForHarbor each start
 * a coroutine and share one guard field, so two crossings don't overlap. The voyage coroutine
 * outlives its crossing: it waits for the area events to flip inVoyageArea on and off, and then
 * moves the index that GetActiveVoyage reads for the next sail. Recovery voyages take precedence
 * over regular ones while their saved flag is 1.
 */
using System.Collections;
using Broadside.Engine;
using Broadside.Engine.Logging;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Core;
using Broadside.Game.Services;

namespace Broadside.Game.Ship;

/// <summary>
/// The endless chain of voyages: picks the next encounter from the playlists, runs the crossing
/// and the sail back to the harbor, and keeps the playlist positions and the day counter.
/// </summary>
public sealed class VoyageManager : MonoSingleton<VoyageManager>
{
    [Serializable]
    public sealed class MulliganPlaylist
    {
        [Designer] public ShipType shipType;
        [Designer] public Transform? voyagesParent;
        public List<BaseVoyage> playlistVoyages = new();
    }

    public const string regularVoyageIndexKey = SaveKeys.VoyageIndex;
    public const string regularVoyageRandomizerKey = SaveKeys.IsRandom;
    public const string mulliganActiveKey = SaveKeys.MulliganActive;
    public const string mulliganVoyageIndexKey = SaveKeys.MulliganVoyageIndex;
    public const string mulliganPlaylistTypeKey = SaveKeys.MulliganPlaylistType;
    public const string cumulativeDaysKey = SaveKeys.CumulativeDays;
    public const string cumulativeSailsKey = SaveKeys.CumulativeSails;
    /// <summary>
    /// Seconds at boost 1; HarborSailRoutine scales the clock by boost, so at boost 2 the sail
    /// takes 3.5.
    /// </summary>
    public const float HarborSailDuration = 7f;
    /// <summary>Finished voyages to a day.</summary>
    public const int DaySails = 5;
    public const float VoyageOffDelay = 3f;

    [Designer] public Transform? regularPlaylistParent;
    [Designer] public List<MulliganPlaylist> mulliganPlaylists = new();
    /// <summary>
    /// Written by the ship's area events and polled by the two waits at the end of
    /// VoyageTravelRoutine.
    /// </summary>
    public bool inVoyageArea;
    /// <summary>
    /// Working copies of the saved positions. Code that moves one must also write its key, because
    /// MulliganTag reads the save while GetMulliganVoyage reads the field.
    /// </summary>
    public int regularVoyageIndex, mulliganVoyageIndex;
    /// <summary>
    /// Multiplies the time added per frame in both sail loops, so a change takes effect in the
    /// middle of a crossing.
    /// </summary>
    public float boost;
    public List<BaseVoyage> regularVoyages = new();
    /// <summary>
    /// Non-null while a crossing runs, which blocks a second one. It is cleared when the crossing
    /// ends, though the voyage coroutine itself carries on through the encounter.
    /// </summary>
    public Routine? activeSailRoutine;
    // A voyage's waits hold no state of their own: one of each serves every voyage.
    static readonly WaitUntil UntilVoyaging = new(() =>
        PlayerShipManager.instance is { movementState: PlayerShipManager.ShipMovementState.Voyaging });
    static readonly WaitForSeconds VoyageOff = new(VoyageOffDelay);
    /// <summary>
    /// These two read an instance field, so they are built on first use and kept per manager,
    /// unlike the static waits above.
    /// </summary>
    WaitUntil? untilInArea;
    WaitWhile? whileInArea;

    protected override void Awake()
    {
        base.Awake();
        // Collecting comes before ReadStoredPositions, which needs the playlist counts as its
        // bounds, and before Start's routine deactivates the voyages, since Collect skips inactive
        // ones.
        Collect(regularPlaylistParent, regularVoyages);
        foreach (var playlist in mulliganPlaylists) Collect(playlist.voyagesParent, playlist.playlistVoyages);
        ReadStoredPositions();
        boost = 1f;
    }

    /// <summary>
    /// The playlist positions, held to the playlists there are: a position past the end would give
    /// no voyage, and no voyage means no encounter ever comes.
    /// </summary>
    void ReadStoredPositions()
    {
        regularVoyageIndex = StoredValues.ReadIndex(regularVoyageIndexKey, regularVoyages.Count);
        StoredValues.ReadFlag(regularVoyageRandomizerKey);
        StoredValues.ReadInRange(cumulativeDaysKey, 1, 1, int.MaxValue);
        // The top is 4, not 5, because UpdateDayCounter sets the count back to 0 on reaching
        // DaySails.
        StoredValues.ReadInRange(cumulativeSailsKey, 0, 0, DaySails - 1);
        StoredValues.ReadInRange(mulliganPlaylistTypeKey, 0, 0, Enum.GetValues<ShipType>().Length - 1);
        bool mulligan = StoredValues.ReadFlag(mulliganActiveKey);
        var playlist = GetMulliganPlaylist();
        mulliganVoyageIndex = StoredValues.ReadIndex(mulliganVoyageIndexKey, playlist?.playlistVoyages.Count ?? 0);
        if (mulligan && (playlist == null || playlist.playlistVoyages.Count == 0))
        {
            // A recovery with nothing to play would hold every later voyage back: the regular ones resume.
            Debug.LogWarning($"The save asks for the recovery voyages of the {(ShipType)SaveStore.GetInt(mulliganPlaylistTypeKey, 0)}, which has none; the regular voyages resume.");
            SaveStore.SetInt(mulliganActiveKey, 0);
        }
    }

    static void Collect(Transform? parent, List<BaseVoyage> into)
    {
        into.Clear();
        if (parent == null) return;
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i).gameObject;
            // Direct children only, in hierarchy order, which becomes the playing order. A child
            // switched off in the scene is left out of the playlist.
            if (child.activeInHierarchy && child.GetComponent<BaseVoyage>() is { } voyage) into.Add(voyage);
        }
    }

    /// <summary>
    /// The outer call is the engine's coroutine starter; the inner one is the parameterless
    /// iterator below, which shares its name.
    /// </summary>
    protected override void Start() => StartRoutine(StartRoutine());

    IEnumerator StartRoutine()
    {
        var ship = PlayerShipManager.instance;
        if (ship != null)
        {
            ship.VoyageAreaEnteredEvent += OnVoyageAreaEntered;
            ship.VoyageAreaLeftEvent += OnVoyageAreaLeft;
        }
        yield return null;
        foreach (var v in regularVoyages) v.gameObject.SetActive(false);
        foreach (var p in mulliganPlaylists)
            foreach (var v in p.playlistVoyages) v.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        var ship = PlayerShipManager.instance;
        if (ship == null) return;
        ship.VoyageAreaEnteredEvent -= OnVoyageAreaEntered;
        ship.VoyageAreaLeftEvent -= OnVoyageAreaLeft;
    }

    void OnVoyageAreaEntered() => inVoyageArea = true;

    void OnVoyageAreaLeft() => inVoyageArea = false;

    public void SailForVoyage()
    {
        // A request during a crossing is dropped, not queued. The routine yields at least once
        // before it clears the field, so the assignment below can't overwrite that null with a
        // finished routine.
        if (activeSailRoutine != null) return;
        activeSailRoutine = StartRoutine(VoyageTravelRoutine());
    }

    public void SailForHarbor()
    {
        if (activeSailRoutine != null) return;
        activeSailRoutine = StartRoutine(HarborSailRoutine());
    }

    public BaseVoyage? GetActiveVoyage()
    {
        // An active recovery doesn't fall back to the regular list: if its position has no voyage
        // the result is null, and the travel routine then gives up the sail.
        if (IsMulliganActive()) return GetMulliganVoyage();
        return regularVoyageIndex >= 0 && regularVoyageIndex < regularVoyages.Count ? regularVoyages[regularVoyageIndex] : null;
    }

    public MulliganPlaylist? GetMulliganPlaylist()
    {
        int type = SaveStore.GetInt(mulliganPlaylistTypeKey, 0);
        // The first playlist with the saved type wins; a second one for the same ship type would
        // not be reached.
        foreach (var p in mulliganPlaylists)
            if ((int)p.shipType == type) return p;
        return null;
    }

    public BaseVoyage? GetMulliganVoyage()
    {
        var list = GetMulliganPlaylist()?.playlistVoyages;
        return list != null && mulliganVoyageIndex >= 0 && mulliganVoyageIndex < list.Count ? list[mulliganVoyageIndex] : null;
    }

    /// <summary>
    /// Read from the save on each call, so MarkForMulligan and the end of a recovery playlist take
    /// effect at once.
    /// </summary>
    public static bool IsMulliganActive() => SaveStore.GetInt(mulliganActiveKey, 0) == 1;

    public static bool IsVoyagesRandom() => SaveStore.GetInt(regularVoyageRandomizerKey, 0) == 1;

    public void MarkForMulligan(ShipType type)
    {
        // Field and save restart at 0 together. regularVoyageIndex is left alone, so the regular
        // voyages later resume from where they stood.
        SaveStore.SetInt(mulliganActiveKey, 1);
        SaveStore.SetInt(mulliganVoyageIndexKey, 0);
        SaveStore.SetInt(mulliganPlaylistTypeKey, (int)type);
        mulliganVoyageIndex = 0;
    }

    public void SetBoost(float coefficient)
    {
        boost = coefficient;
        // Exactly 1 counts as no boost: the windlines and the indicator go off, but the
        // coefficient is still applied to the sail clock.
        bool on = coefficient > 1f;
        var ship = PlayerShipManager.instance;
        if (on) ship?.ShowWindlines();
        else ship?.HideWindlines();
        VoyageBarManager.instance?.ToggleBoostIndicator(on);
    }

    /// <summary>Every fifth finished voyage is a new day.</summary>
    public void UpdateDayCounter()
    {
        // With 3 stored the count becomes 4 and the day stays; with 4 it becomes 5, the day goes
        // up by one and 0 is stored. Recovery voyages count as well.
        int sails = StoredValues.ReadInRange(cumulativeSailsKey, 0, 0, DaySails - 1) + 1;
        if (sails >= DaySails)
        {
            SaveStore.SetInt(cumulativeDaysKey, StoredValues.Add(GetDay(), 1));
            sails = 0;
        }
        SaveStore.SetInt(cumulativeSailsKey, sails);
    }

    public static int GetDay() => StoredValues.ReadInRange(cumulativeDaysKey, 1, 1, int.MaxValue);

    static string MulliganTag() =>
        ((ShipType)SaveStore.GetInt(mulliganPlaylistTypeKey, 0)) + ":" + SaveStore.GetInt(mulliganVoyageIndexKey, 0);

    static int RegularIndex() => instance?.regularVoyageIndex ?? SaveStore.GetInt(regularVoyageIndexKey, 0);

    public static void LogVoyageStart()
    {
        if (IsMulliganActive())
        {
            Analytics.LogEvent("mulliganVoyageStart:" + MulliganTag());
            Analytics.LogAttributionEvent(AttributionTokens.MulliganVoyageStart);
        }
        else if (instance != null)
        {
            Analytics.LogEvent("regularVoyageStart:" + RegularIndex());
            Analytics.LogAttributionEvent(AttributionTokens.RegularVoyageStart);
        }
    }

    public static void LogVoyageFinish()
    {
        // Must run before the travel routine moves the index, or the event would name the next
        // voyage instead of the finished one.
        if (IsMulliganActive())
        {
            Analytics.LogEvent("mulliganVoyageFinish:" + MulliganTag());
            Analytics.LogAttributionEvent(AttributionTokens.MulliganVoyageFinish);
            int index = RegularIndex();
            if (!IsVoyagesRandom() && index is 5 or 10 or 15 or 20 or 25 or 30)
                Analytics.LogAttributionEvent(AttributionTokens.VoyageMilestone(index));
        }
        else
        {
            Analytics.LogEvent("regularVoyageFinish:" + RegularIndex());
            Analytics.LogAttributionEvent(AttributionTokens.RegularVoyageFinish);
        }
    }

    public static void LogVoyageFail()
    {
        if (IsMulliganActive())
        {
            Analytics.LogEvent("mulliganVoyageFail:" + MulliganTag());
            Analytics.LogAttributionEvent(AttributionTokens.MulliganVoyageFail);
        }
        else
        {
            Analytics.LogEvent("regularVoyageFail:" + RegularIndex());
            Analytics.LogAttributionEvent(AttributionTokens.RegularVoyageFail);
        }
    }

    IEnumerator VoyageTravelRoutine()
    {
        // Two frames, so a voyage left in the same action finishes its bookkeeping first.
        yield return null;
        yield return null;
        yield return UntilVoyaging;
        // In random mode the list is reshuffled before each sail while the index keeps stepping,
        // so the index picks whatever landed there and a voyage can come up twice running. The
        // count doesn't change, so the index stays in range.
        if (IsVoyagesRandom()) VorlaUtilities.Shuffle(regularVoyages);

        var bar = VoyageBarManager.instance;
        bar?.Show();
        bar?.SetDayText("Day " + GetDay());

        // Held in a local to the end of the routine, because the index and the list order may have
        // changed by the time this voyage is switched off.
        var voyage = GetActiveVoyage();
        if (voyage == null)
        {
            // An empty playlist: nothing to sail to, so let the next sail start.
            bar?.Hide();
            activeSailRoutine = null;
            yield break;
        }
        float duration = voyage.GetTravelTime();
        float elapsed = 0f;
        LogVoyageStart();
        bool prepared = false;
        while (elapsed < duration)
        {
            bar?.UpdateFill(elapsed / duration);
            // With a travel time of 10 and a boost of 2, the crossing takes about 5 seconds. The
            // half-way check follows this step, so even a single long frame that ends the crossing
            // still prepares the voyage.
            elapsed += Time.deltaTime * boost;
            // Half-way: a frame with nothing else going on.
            if (!prepared && elapsed >= duration * 0.5f)
            {
                prepared = true;
                voyage.Prepare();
            }
            yield return null;
        }
        // The loop reports the fill before adding the frame's time, so it stops short of full
        // without this.
        bar?.UpdateFill(1f);
        bar?.Hide();
        // Placed while still inactive, so the voyage doesn't appear at its old position first.
        voyage.transform.PlaceTransformInFrontOfShip();
        voyage.gameObject.SetActive(true);
        // Released here rather than at the end, so the next sail can be requested while this
        // coroutine waits out the encounter.
        activeSailRoutine = null;

        // Both waits are needed: the ship is normally still outside at this point, so waiting only
        // for it to leave would pass at once.
        yield return untilInArea ??= new WaitUntil(() => inVoyageArea);
        yield return whileInArea ??= new WaitWhile(() => inVoyageArea);

        LogVoyageFinish();
        UpdateDayCounter();
        if (IsMulliganActive())
        {
            mulliganVoyageIndex++;
            int count = GetMulliganPlaylist()?.playlistVoyages.Count ?? 0;
            // In a playlist of three, finishing index 2 gives 3, which wraps to 0 and ends the
            // recovery. A missing playlist counts as 0 and ends it too.
            if (mulliganVoyageIndex >= count)
            {
                mulliganVoyageIndex = 0;
                SaveStore.SetInt(mulliganActiveKey, 0);
            }
            SaveStore.SetInt(mulliganVoyageIndexKey, mulliganVoyageIndex);
        }
        else
        {
            regularVoyageIndex++;
            if (regularVoyageIndex >= regularVoyages.Count)
            {
                regularVoyageIndex = 0;
                // The first full pass through the regular list turns on random order, and nothing
                // in this class turns it off again.
                SaveStore.SetInt(regularVoyageRandomizerKey, 1);
            }
            SaveStore.SetInt(regularVoyageIndexKey, regularVoyageIndex);
        }

        // Progress is already saved by now; the wait only keeps the voyage left behind in the
        // scene for VoyageOffDelay seconds.
        yield return VoyageOff;
        voyage.gameObject.SetActive(false);
    }

    IEnumerator HarborSailRoutine()
    {
        // Sailing home moves neither a playlist position nor the day counter, so the index logged
        // here is also the one the next voyage will use.
        Analytics.LogEvent(IsMulliganActive()
            ? "returnToHarbor:" + "mulliganVoyage:" + MulliganTag()
            : "returnToHarbor:" + "regularVoyage:" + regularVoyageIndex);
        Analytics.LogAttributionEvent(AttributionTokens.ReturnToHarbor);

        var bar = VoyageBarManager.instance;
        bar?.Show();
        bar?.SetDayText("Returning to Harbor...");
        float elapsed = 0f;
        while (elapsed < HarborSailDuration)
        {
            bar?.UpdateFill(elapsed / HarborSailDuration);
            elapsed += Time.deltaTime * boost;
            yield return null;
        }
        WorldTransform.instance?.ResetAnchor();
        HarborManager.instance?.PlaceHarborAtFront();
        bar?.Hide();
        // Cleared only after the harbor is in place, so a new voyage can't start while the world
        // is being reset.
        activeSailRoutine = null;
    }
}
