using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>What the scene save needs of an object the player placed (the placed-object component implements it).</summary>
public interface IPlacedObject
{
    string PlacedItemID { get; }
    string PlacedItemUID { get; }
    Transform Transform { get; }
}

/// <summary>Saves the objects the player placed in a level and places them again when it loads.</summary>
public class SceneSave : Component
{
    // Store keys, each after the scene's name.
    public const string IdsSuffix = "OBJID";
    public const string UidsSuffix = "OBJUID";
    public const string PositionsSuffix = "OBJPOS";
    public const string RotationsSuffix = "OBJROT";

    /// <summary>Save placed objects periodically.</summary>
    public bool AutoSave = true;
    /// <summary>Seconds between automatic scene saves.</summary>
    public float SaveInterval = 3f;
    /// <summary>When set, placed objects are not restored when a level loads.</summary>
    public bool ClearEveryplay;
    public ItemManager? itemManager;
    /// <summary>Game time of the last scene save.</summary>
    public float timeTemp;

    // Entries of this level that could not be placed (unknown item, no registry yet) are kept and
    // written back with every save, so a level that loads without them never erases them.
    private readonly List<SaveTexts.PlacedObject> unplaced = new();
    private string unplacedLevel = "";

    protected override void Start()
    {
        itemManager = FindObjectOfType<ItemManager>();
        timeTemp = Time.GameTime;
    }

    protected override void Update()
    {
        if (AutoSave && !SaveHold.Held && Time.GameTime > timeTemp + SaveInterval)
        {
            SaveObjectPlacing();
            timeTemp = Time.GameTime;
        }
    }

    /// <summary>Called by the game manager when the level it plays has loaded.</summary>
    public virtual void LevelLoaded()
    {
        if (!ClearEveryplay) LoadObjectPlacing();
    }

    /// <summary>Stores every placed object present (those carried over from other levels too), as one batch.</summary>
    public void SaveObjectPlacing()
    {
        var placed = FindObjectsOfType<IPlacedObject>();
        string level = Scenes.ActiveSceneName;
        var entries = placed.Select(p =>
            new SaveTexts.PlacedObject(p.PlacedItemID ?? "", p.PlacedItemUID ?? "", p.Transform.Position, p.Transform.Rotation));
        if (unplacedLevel == level) entries = entries.Concat(unplaced);
        var texts = SaveTexts.PlacedObjectTexts(entries);
        Prefs.Batch(() =>
        {
            Prefs.SetString(level + IdsSuffix, texts.Ids);
            Prefs.SetString(level + UidsSuffix, texts.Uids);
            Prefs.SetString(level + PositionsSuffix, texts.Positions);
            Prefs.SetString(level + RotationsSuffix, texts.Rotations);
        });
    }

    /// <summary>Places the stored objects of this level again, but none whose uid a live placed object carries.</summary>
    public void LoadObjectPlacing()
    {
        string level = Scenes.ActiveSceneName;
        var objects = SaveTexts.ParsePlacedObjects(
            Prefs.GetString(level + IdsSuffix, ""), Prefs.GetString(level + UidsSuffix, ""),
            Prefs.GetString(level + PositionsSuffix, ""), Prefs.GetString(level + RotationsSuffix, ""));
        unplaced.Clear();
        unplacedLevel = level;
        // Placed objects survive scene loads: those still alive from the last visit are not placed twice.
        var live = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in FindObjectsOfType<IPlacedObject>())
            if (!string.IsNullOrEmpty(p.PlacedItemUID)) live.Add(p.PlacedItemUID);
        foreach (var o in objects)
        {
            if (o.ItemUID.Length > 0 && live.Contains(o.ItemUID)) continue;
            if (itemManager == null || itemManager.DirectPlacingObject(o.ItemID, o.ItemUID, o.Position, o.Rotation) == null)
                unplaced.Add(o);
        }
        if (unplaced.Count > 0)
            Log.Warning($"{unplaced.Count} placed object(s) of {level} could not be placed; they stay saved");
    }

    /// <summary>Forgets this level's placed objects (the uid list is left: with no ids it is never read).</summary>
    public void ClearObjectPlacing()
    {
        string level = Scenes.ActiveSceneName;
        if (unplacedLevel == level) unplaced.Clear();
        Prefs.Batch(() =>
        {
            Prefs.SetString(level + IdsSuffix, "");
            Prefs.SetString(level + PositionsSuffix, "");
            Prefs.SetString(level + RotationsSuffix, "");
        });
    }
}
