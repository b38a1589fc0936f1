using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The campaign, as the match reads it: the running mission and the mission start.</summary>
public class Campaign : Component
{
    public sealed class Mission
    {
        /// <summary>The wave to reach.</summary>
        public int targetWave = 10;
        /// <summary>The mission's map string (designer data).</summary>
        public string map = "";
    }

    public sealed class Constellation
    {
        public int constellationID;
        /// <summary>Global id of its first mission.</summary>
        public int missionStartID;
        /// <summary>Index of the running mission.</summary>
        public int selectedMissionId;
        public Mission[] missions = Array.Empty<Mission>();
        public Mission? selectedMission => selectedMissionId >= 0 && selectedMissionId < missions.Length ? missions[selectedMissionId] : null;
    }

    /// <summary>Title-wide best total damage of each mission, by global mission id.</summary>
    static readonly WorldLocal<int[]> bestDamagesLocal = new(() => Array.Empty<int>());
    public static int[] bestDamages { get => bestDamagesLocal.Value; set => bestDamagesLocal.Value = value; }
    static readonly WorldLocal<Constellation> selectedConstellationLocal = new(() => new());
    public static Constellation selectedConstellation { get => selectedConstellationLocal.Value; set => selectedConstellationLocal.Value = value; }

    /// <summary>Starts mission id of the selected constellation.</summary>
    public static void LoadMap(int id)
    {
        var c = selectedConstellation;
        if (id < 0 || id >= c.missions.Length)
        {
            Log.Error($"Campaign mission {id} does not exist");
            return;
        }
        c.selectedMissionId = id;
        MapEditor.testMap = "";
        Globals.mapLoad = c.missions[id].map;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.gameMode = UseR.GameModes.singlePlayer;
        PFLeaderboard.playedLeaderboard = null;
        UseR.mainmenu = false;
        SceneManager.LoadScene(UseR.gameSceneName);
    }
}
