/*
 * Checks that switching on an object with an AsyncScene component loads the scene whose number the
 * component holds, and does so a single time. The fixture registers three scenes whose builders
 * tally their runs in Builds, loads scene 0 and leaves the loading object inactive. A test
 * therefore sets SceneNumber first, then activates the object and runs frames until the load
 * shows.
 */
using Stompolis.Engine.Core;
using Stompolis.Game.Menus;

namespace Stompolis.Game.Tests;

public class AsyncSceneTests
{
    private sealed class Fixture
    {
        public readonly Dictionary<int, int> Builds = new();
        public readonly HeadlessHost Host;
        public readonly SceneObject Loading;
        public readonly AsyncScene Loader;

        public Fixture()
        {
            var catalog = new SceneCatalog();
            foreach (var i in new[] { 0, 1, 2 })
                catalog.Add(i, "S" + i, _ => Builds[i] = Builds.GetValueOrDefault(i) + 1);
            Host = new HeadlessHost(catalog);
            Host.LoadSceneNow(0);
            Loading = Host.Scene!.Create("LoadingIMG");
            Loader = Loading.AddComponent<AsyncScene>();
            Loading.SetActive(false);
            // Loading scene 0 has already tallied one build, so the tally is emptied to leave only
            // what the loader causes.
            Builds.Clear();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Switching_the_loading_screen_on_loads_the_scene_of_its_number(int number)
    {
        var f = new Fixture();
        f.Host.RunFrames(5);
        Assert.Empty(f.Builds);

        f.Loader.SceneNumber = number;
        f.Loading.SetActive(true);
        Assert.True(f.Host.RunUntil(() => f.Host.Scene!.BuildIndex == number, 1));
        Assert.Equal(new Dictionary<int, int> { [number] = 1 }, f.Builds);
        Assert.True(f.Loader.IsDone);
    }

    [Fact]
    public void Switching_the_screen_off_and_on_after_the_start_loads_only_once()
    {
        var f = new Fixture();
        f.Loader.SceneNumber = 1;
        f.Loading.SetActive(true);
        f.Host.RunFrames(1);
        Assert.True(f.Loader.HasStarted);
        Assert.False(f.Loader.IsDone);

        // The number changes after the load has begun, so a second load would show as scene 2 or
        // as an extra build.
        f.Loader.SceneNumber = 2;
        f.Loading.SetActive(false);
        f.Loading.SetActive(true);
        f.Host.RunFrames(10);

        Assert.Equal(1, f.Host.Scene!.BuildIndex);
        Assert.Equal(new Dictionary<int, int> { [1] = 1 }, f.Builds);
    }
}
