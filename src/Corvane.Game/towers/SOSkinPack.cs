using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// A skin pack: the looks of towers, rocks, enemies and effects.
/// </summary>
public class SOSkinPack
{
    public Texture2D?[] cursor = Array.Empty<Texture2D?>();
    public Texture2D?[] cursorPressed = Array.Empty<Texture2D?>();
    public Texture2D? cursorGrab;
    public Texture2D? cursorLetItGo;
    public Vector2 cursorOffset;
    public Template? STstun;
    public Template? STrevenge;
    public Template? STstunConnection;
    public Template? SThug;
    public Template? SThugConnection;
    public Template?[] Towers = Array.Empty<Template?>();
    public Template?[] muzzleEffects = Array.Empty<Template?>();
    public Template?[] Projectiles = Array.Empty<Template?>();
    public Template?[] Impacts = Array.Empty<Template?>();
    public Template?[] Rock = Array.Empty<Template?>();
    public Template?[] Enemy = Array.Empty<Template?>();
    public Template?[] borderObjects = Array.Empty<Template?>();
    public Template?[] borderObjectsFoliage = Array.Empty<Template?>();
    public Template?[] borderObjectsParticles = Array.Empty<Template?>();
    public Sprite?[] towerSplat = Array.Empty<Sprite?>();
    public Sprite?[] towerSplatEnemy = Array.Empty<Sprite?>();
    public Sprite?[] towerSplatUnderWave = Array.Empty<Sprite?>();
    public Sprite?[] towerSplatEnemyUnderWave = Array.Empty<Sprite?>();
    public UISprite?[] towerIcons = Array.Empty<UISprite?>();
    public bool skinPack3D = true;
    public bool upgradeMaterialTiled;
    public SOEnemyType[] enemyTypes = Array.Empty<SOEnemyType>();
    public Template? placeHolder;
    public Template? placeHolderBlocker;
    public Template? placeHolderBlockerSmall;
    public Material? builtUnderWaveMat;

    static readonly WorldLocal<Dictionary<string, SOSkinPack>> loadedLocal = new(() => new());
    static Dictionary<string, SOSkinPack> loaded => loadedLocal.Value;

    /// <summary>
    /// Registers the content of a skin pack under its resource path (the game's content set-up
    /// does this; a path nobody registered loads as a pack with default looks).
    /// </summary>
    public static void Register(string path, SOSkinPack pack) => loaded[path] = pack;

    public static SOSkinPack Load(string path)
    {
        if (!loaded.TryGetValue(path, out var pack))
        {
            pack = CreateDefault();
            loaded[path] = pack;
        }
        return pack;
    }

    /// <summary>A pack with a record per attribute ID (1..35) and slots for every tower type id up to 40.</summary>
    public static SOSkinPack CreateDefault()
    {
        const int typeSlots = 41;
        var p = new SOSkinPack
        {
            towerSplat = new Sprite?[typeSlots],
            towerSplatEnemy = new Sprite?[typeSlots],
            towerSplatUnderWave = new Sprite?[typeSlots],
            towerSplatEnemyUnderWave = new Sprite?[typeSlots],
            towerIcons = new UISprite?[typeSlots],
            muzzleEffects = new Template?[typeSlots],
            Towers = new Template?[typeSlots],
            enemyTypes = new SOEnemyType[WaveType.MaxTypes + 1],
        };
        for (int i = 0; i < p.enemyTypes.Length; i++) p.enemyTypes[i] = new SOEnemyType();
        return p;
    }
}
