using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The game's mixer layout: its groups, the volumes the settings expose and the snapshots of a match.</summary>
public static class GameMixer
{
    /// <summary>The mixer the game uses, with the Music, Game, Interface and TowerAttack groups, their exposed volumes
    /// "MusicVol", "GameVol", "InterfaceVol", "TowerAttackVol", and the snapshots "Game", "Pause", "LifeLost".</summary>
    public static AudioMixer Create()
    {
        var m = new AudioMixer();
        var music = m.AddGroup("Music");
        var game = m.AddGroup("Game");
        var ui = m.AddGroup("Interface");
        var attack = m.AddGroup("TowerAttack", game);
        m.ExposeVolume("MusicVol", music);
        m.ExposeVolume("GameVol", game);
        m.ExposeVolume("InterfaceVol", ui);
        m.ExposeVolume("TowerAttackVol", attack);
        var snapGame = m.AddSnapshot("Game");
        m.AddSnapshot("Pause").Set(game, -12f).Set(music, -6f);
        m.AddSnapshot("LifeLost").Set(music, -10f).Set(game, -4f);
        m.AddSnapshot("End").Set(game, -20f);
        snapGame.TransitionTo(0f);
        return m;
    }
}
