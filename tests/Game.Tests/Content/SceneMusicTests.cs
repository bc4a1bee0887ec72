/*
 * The test opens a scene with the silent audio backend, which records what is played instead of
 * sounding it, and runs one frame so that the music starts. It then checks the recorded play for
 * track, loop and length, and the scene's Music object for its channel and loudness.
 */
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Content;

/// <summary>Each scene of the game starts its own looping track, on the music channel, under the effects.</summary>
public class SceneMusicTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Root mean square of the samples, a measure of loudness over the whole clip. A clip without
    /// samples gives NaN, which fails the comparison below instead of passing as silence.
    /// </summary>
    static double Rms(AudioClip clip)
    {
        double sum = 0;
        foreach (var s in clip.Samples) sum += s * s;
        return Math.Sqrt(sum / clip.Samples.Length);
    }

    [Theory]
    [InlineData("Intro", "music_menu")]
    [InlineData("Menu", "music_menu")]
    [InlineData("Level1", "music_level1")]
    [InlineData("Level2", "music_level2")]
    [InlineData("Level3", "music_level3")]
    public void A_scene_loops_its_track_on_the_music_channel_quieter_than_the_effects(string scene, string track)
    {
        var log = new DebugLog();
        var capture = log.Capture();
        using var engine = GameEngines.Create(log);
        Assert.True(GameStartup.Open(engine, ContentRoot, scene), string.Join("\n", capture.Lines(LogLevel.Error)));
        engine.Frame(1f / 60f);

        var backend = Assert.IsType<SilentAudioBackend>(engine.System<AudioSystem>().Backend);
        // Exactly one play may have a name starting with "music_"; a second track started over the
        // first fails here.
        var music = Assert.Single(backend.Plays, p => p.Clip.Name.StartsWith("music_", StringComparison.Ordinal));
        Assert.Equal(track, music.Clip.Name);
        Assert.True(music.Loop);
        Assert.InRange(music.Clip.Length, 8f, 20f);
        var source = engine.FindObject("Music")!.GetComponent<AudioSource>()!;
        Assert.True(source.Music, "the track plays on the effects channel");

        // the loudness heard: the clip's level times its source's volume, against the effects at full volume
        var effects = new[] { "jump", "swing", "hit", "coin", "hurt" }.Select(n => Rms(engine.Assets.Get<AudioClip>(n))).Average();
        // Quieter means less than half the mean level of the five effects: with effects at 0.2 the
        // track must stay under 0.1. A louder track can pass with a lower source volume.
        Assert.True(Rms(music.Clip) * source.Volume < effects / 2, $"{track} is {Rms(music.Clip) * source.Volume:0.000} RMS, effects {effects:0.000}");
    }
}
