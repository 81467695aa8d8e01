/*
 * Starts three menu scenes in turn to check that their music is still playing after more time than
 * one pass of the clip, then inspects the generated clip itself for length and peak.
 */
using Triform.Content;
using Triform.Content.Menus;
using Triform.Engine;

namespace Triform.Game.Tests.Menus;

public class MenuMusicTests
{
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("PlayerSelection")]
    [InlineData("LevelSelection")]
    public void Menu_screens_play_the_calm_loop(string scene)
    {
        using var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Start(scene).Frames(3);
        var music = host.Find("MenuMusic").GetComponent<AudioSource>();
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        host.Seconds(12f); // longer than the loop
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void The_loop_stays_within_full_scale()
    {
        var clip = MenuScenery.MenuLoop();
        Assert.InRange(clip.length, 8f, 10f);
        var data = new float[clip.samples];
        Assert.True(clip.GetData(data, 0));
        // The lower bound fails a silent clip, the upper one a peak beyond full scale.
        Assert.InRange(data.Max(MathF.Abs), 0.05f, 1f);
    }
}
