namespace Corvane.Game;

/// <summary>
/// The whole map as a plain record: the JSON text of the map string. The field order is the key
/// order of the text, so keep it.
/// </summary>
public class SaveFormat
{
    /// <summary>The generator state the terrain is drawn from.</summary>
    public class RandomState
    {
        public int s0;
        public int s1;
        public int s2;
        public int s3;
    }

    public string title = "";
    public bool smallBlocks;
    /// <summary>-97 when rocks cannot be sold, else the start price of selling a rock.</summary>
    public int rockSell;
    /// <summary>Per spawn type: its attribute's generation rank minus one.</summary>
    public List<byte> waveTypes = new();
    public ushort waveSpawnAmount;
    public int mapX;
    public int mapY;
    /// <summary>Per stored object: its tile kind (1 to 9).</summary>
    public List<byte> type = new();
    public List<ushort> x = new();
    public List<ushort> y = new();
    /// <summary>One per object of kinds 3 to 8, in list order.</summary>
    public List<ushort> id = new();
    /// <summary>One per object of kinds 3, 7 and 8, in list order.</summary>
    public List<float> bonus = new();
    public List<float> fx = new();
    public List<float> fy = new();
    public List<float> fRange = new();
    /// <summary>Enemy speed inside the field in percent (100 = unchanged).</summary>
    public List<float> fBonus = new();
    public ushort budget;
    public List<ushort> towerCosts = new();
    public ushort towerLimit;
    public RandomState mapState = new();
}
