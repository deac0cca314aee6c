namespace Rivoreva.Game;

/// <summary>One saved state of one character in one level. A missing text reads as "".</summary>
[Serializable]
public struct PlayerSaveData
{
    public string UID;
    /// <summary>The inventory text: ids, counts, number tags and shortcuts, four lists joined by "|".</summary>
    public string ItemData;
    /// <summary>The attachment text: per attachment point the item index or -1, each followed by ",".</summary>
    public string EquipData;
    /// <summary>Slot held in hand; 0 when none.</summary>
    public int FPSItemIndex;
    public string PlayerName;
    public string CharacterKey;
    /// <summary>"x,y,z".</summary>
    public string Position;
    public string LevelName;
    public int Food;
    public int Water;
    public int Health;

    /// <summary>No state: every text "", every number 0 (how a reset or never-saved character reads).</summary>
    /// <summary>The record as its transfer text.</summary>
    public override readonly string ToString() => SaveTexts.TransferText(this);

    public static PlayerSaveData Empty => new()
    {
        UID = "", ItemData = "", EquipData = "", PlayerName = "", CharacterKey = "", Position = "", LevelName = "",
    };
}
