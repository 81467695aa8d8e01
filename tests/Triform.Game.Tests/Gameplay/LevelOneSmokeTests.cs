/*
 * Runs the level scene for 120 frames and expects no logged errors.
 */
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;

namespace Triform.Game.Tests.Gameplay;

public class LevelOneSmokeTests
{
    [Fact]
    public void TheSceneStartsAndRunsWithoutErrors()
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Start(GameplayScenes.Nova);
        host.Frames(120);
        // Written before the assertion, so the log is there to read when it fails.
        File.WriteAllLines("/tmp/level1log.txt", host.Log.Lines.Select(l => l.ToString()));
        Assert.Empty(host.Errors);
    }
}
