using Elementa.Engine;

namespace Elementa.Game;

/// <summary>The audio scene "musicsfx": starts the music playlist and lives as long as the game.</summary>
public class MusicSfx : Behaviour
{
    public const string SceneName = "musicsfx";
    public static MusicSfx? instance
    {
        get => GameContext.CurrentOrNull?.MusicSfx;
        set => GameContext.Current.MusicSfx = value;
    }

    /// <summary>The music played one after the other.</summary>
    public static readonly string[] Playlist = { "menu", "level1", "level2", "level3" };

    public override void Awake()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.MarkPersistent();
    }

    public override void Start()
    {
        if (instance == this) Runtime.Audio.PlayMusic(Playlist, shuffle: false);
    }

    internal static void Build(Scene scene)
    {
        new GameObject("MusicSfx").AddComponent<MusicSfx>();
    }
}
