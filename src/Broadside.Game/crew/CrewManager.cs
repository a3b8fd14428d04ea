using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Crew;

/// <summary>
/// Owns the crew: rebuilds it from the stored head counts at start, hires, keeps one list per
/// kind, decides whether the ship has room for one more of a kind, and moves everyone between
/// the tavern and the deck around boarding.
/// </summary>
public sealed class CrewManager : MonoSingleton<CrewManager>
{
    public enum CrewMemberType { FirstMate = 0, Gunner = 1, Boatswain = 2, Cook = 3 }

    public static readonly Color HiredFlash = new(0f, 1f, 0f, 1f), LostFlash = new(1f, 0f, 0f, 1f);

    /// <summary>Most gunners and boatswains each ship type takes (sloop, schooner, brigantine, galleon).</summary>
    static readonly int[] GunnerLimits = [0, 4, 11, 16], BoatswainLimits = [1, 5, 7, 15];

    [Designer] public Transform? memberParent;
    public BaseCrewMember? firstMate;
    public readonly List<BaseCrewMember> gunners = new();
    public readonly List<BaseCrewMember> boatswains = new();
    public readonly List<BaseCrewMember> chefs = new();
    public readonly List<BaseCrewMember> allMembers = new();
    [Designer] public BaseCrewMember? firstMatePrefab;
    [Designer] public BaseCrewMember? gunnerPrefab;
    [Designer] public BaseCrewMember? boatswainPrefab;
    [Designer] public BaseCrewMember? chefPrefab;
    public readonly List<HammockShipPart> availableHammocks = new();
    public bool isBoarding;

    public event Action? CrewMemberSpawnedEvent;

    static readonly CrewMemberType[] Kinds = Enum.GetValues<CrewMemberType>();

    protected override void Start()
    {
        if (IsStray()) return;
        RestoreCrew();
    }

    /// <summary>The largest crew of any ship: its own places and every hammock it can buy.</summary>
    static int MostHandsAnyShipCarries()
    {
        int most = 0;
        var ships = PlayerShipManager.instance?.ships;
        if (ships == null) return most;
        foreach (var ship in ships)
            if (ship != null) most = Math.Max(most, ship.crewCapacity + ship.GetComponentsInChildren<HammockShipPart>(true).Length);
        return most;
    }

    void RestoreCrew()
    {
        var spawns = PlayerShipManager.instance?.activeShip?.crewSpawnPointsParent;
        int most = MostHandsAnyShipCarries();
        foreach (var kind in Kinds)
        {
            // More than any ship can berth is no count play could have stored: each one would be a
            // figure made at start-up, so a damaged number could keep the game from ever starting.
            int n = StoredValues.ReadInRange(GetMemberCountSaveName(kind), 0, 0, most);
            Logger.Log(kind + " count: " + n);
            for (int i = 0; i < n; i++)
            {
                // More members than points: they share, in turn.
                var at = spawns != null && spawns.childCount > 0 ? spawns.GetChild(i % spawns.childCount).position : Vector3.Zero;
                SpawnCrewMember(kind, at, true);
            }
        }
    }

    /// <summary>Hires one: spawns it when the kind has room and counts it in the store.</summary>
    public bool AddCrewMember(CrewMemberType memberType, Vector3 pos)
    {
        bool spawned = SpawnCrewMember(memberType, pos, false);
        if (spawned) SaveMemberCount(memberType, LoadMemberCount(memberType) + 1);
        CrewMemberCountController.instance?.AnimateIconAndText(HiredFlash);
        return spawned;
    }

    /// <summary>Creates a member on the navigation mesh near <paramref name="pos"/>; the store is left alone.</summary>
    public bool SpawnCrewMember(CrewMemberType memberType, Vector3 pos, bool ignoreAvailibility)
    {
        if (!ignoreAvailibility && !IsMemberTypeAvailable(memberType)) return false;
        var template = PrefabFor(memberType);
        if (template == null) return false;
        var at = WalkableAreaManager.instance?.ProjectToNavigationMesh(pos) ?? pos;
        var member = Instantiate(template, at, Quaternion.Identity, memberParent);
        member.gameObject.SetActive(true);
        if (memberType == CrewMemberType.FirstMate) firstMate = member;
        else ListFor(memberType)!.Add(member);
        allMembers.Add(member);
        CrewMemberSpawnedEvent?.Invoke();
        return true;
    }

    BaseCrewMember? PrefabFor(CrewMemberType type) => type switch
    {
        CrewMemberType.FirstMate => firstMatePrefab,
        CrewMemberType.Gunner => gunnerPrefab,
        CrewMemberType.Boatswain => boatswainPrefab,
        CrewMemberType.Cook => chefPrefab,
        _ => null,
    };

    List<BaseCrewMember>? ListFor(CrewMemberType type) => type switch
    {
        CrewMemberType.Gunner => gunners,
        CrewMemberType.Boatswain => boatswains,
        CrewMemberType.Cook => chefs,
        _ => null,
    };

    public int CalculateCrewMemberLimit() =>
        (PlayerShipManager.instance?.activeShip?.crewCapacity ?? 0) + availableHammocks.Count;

    public bool IsMemberTypeAvailable(CrewMemberType memberType)
    {
        if (allMembers.Count >= CalculateCrewMemberLimit()) return false;
        if (memberType < CrewMemberType.FirstMate || memberType > CrewMemberType.Cook) return false;
        // Cooks go by kitchens on every ship.
        if (memberType == CrewMemberType.Cook) return chefs.Count < (KitchenManager.instance?.GetAvailableKitchenCount() ?? 0);
        var ship = PlayerShipManager.instance?.activeShip;
        if (ship == null) return false;
        int type = (int)ship.shipType;
        if (type < 0 || type >= GunnerLimits.Length) return false;
        return memberType switch
        {
            CrewMemberType.FirstMate => ship.shipType != ShipType.Sloop && firstMate == null,
            CrewMemberType.Gunner => gunners.Count < GunnerLimits[type],
            _ => boatswains.Count < BoatswainLimits[type],
        };
    }

    /// <summary>Takes a dead member off the lists and stores what is left of its kind.</summary>
    public void CrewMemberDied(BaseCrewMember member)
    {
        allMembers.Remove(member);
        CrewMemberCountController.instance?.AnimateIconAndText(LostFlash);
        if (member.memberType == CrewMemberType.FirstMate)
        {
            if (firstMate == member) firstMate = null;
            SaveMemberCount(CrewMemberType.FirstMate, 0);
            return;
        }
        var list = ListFor(member.memberType);
        if (list == null) return;
        list.Remove(member);
        SaveMemberCount(member.memberType, list.Count);
    }

    public void StartBoarding()
    {
        for (int i = 0; i < allMembers.Count; i++) allMembers[i].SetState(BaseCrewMember.MemberState.Boarding);
        isBoarding = true;
    }

    public void EndBoarding()
    {
        for (int i = 0; i < allMembers.Count; i++) allMembers[i].SetState(BaseCrewMember.MemberState.Idle);
        isBoarding = false;
    }

    public void AddHammock(HammockShipPart hammock)
    {
        if (!availableHammocks.Contains(hammock)) availableHammocks.Add(hammock);
    }

    public void RemoveHammock(HammockShipPart hammock) => availableHammocks.Remove(hammock);

    public static string GetMemberCountSaveName(CrewMemberType memberType) => SaveKeys.CrewCount(memberType.ToString());

    // A negative count cannot come from play: read it as none.
    public static int LoadMemberCount(CrewMemberType memberType) => Math.Max(0, SaveStore.GetInt(GetMemberCountSaveName(memberType), 0));

    public static void SaveMemberCount(CrewMemberType memberType, int count) => SaveStore.SetInt(GetMemberCountSaveName(memberType), count);

    public void ResetCrewSaves()
    {
        foreach (var kind in Kinds) SaveMemberCount(kind, 0);
    }

    public void UpdateCrewSaves()
    {
        SaveMemberCount(CrewMemberType.FirstMate, firstMate != null ? 1 : 0);
        SaveMemberCount(CrewMemberType.Gunner, gunners.Count);
        SaveMemberCount(CrewMemberType.Boatswain, boatswains.Count);
        SaveMemberCount(CrewMemberType.Cook, chefs.Count);
    }
}
