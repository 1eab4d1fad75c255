/*
 * Checks how the launcher's loading panel answers status texts, progress values, hiding,
 * replacement and disposal. Each test builds its own PanelScene, which releases the UILauncher
 * singleton before building the launch interface, then acts through L and reads the scene objects
 * back. UILauncher is process-wide state, so the class sits in a shared xunit collection, whose
 * tests do not run in parallel.
 */
using Engine;
using Engine.UI;

namespace Launcher.Tests.Panels;

[Collection(BuiltContentCollection.Name)]
public sealed class LoadingPanelTests : IDisposable
{
    private readonly PanelScene _s;

    public LoadingPanelTests(BuiltContent content) => _s = new PanelScene(content);

    public void Dispose() => _s.Dispose();

    private static UILauncher L => UILauncher.Instance;

    /// <summary>
    /// Found from the built screen rather than from L.go, so it still means the original bar after
    /// L has been given another object.
    /// </summary>
    private SceneObject Bar => _s.Screen!.Loading!.FindChild("LoadingSlider")!;

    [Fact]
    public void The_built_panel_shows_the_status_line_and_hides_the_bar_until_progress_arrives()
    {
        Assert.Same(_s.Screen!.Loading, L.UIGameObject);
        Assert.Equal("LoadingPanel", L.go!.Name);
        Assert.Equal(new[] { "LoadingDesc", "LoadingSlider" }, L.go.Children.Select(c => c.Name));
        Assert.True(L.statusText!.SceneObject.ActiveInHierarchy);
        Assert.False(Bar.ActiveSelf);

        L.SetSatus("正在准备资源...");
        L.SetValue(0.25f, true);
        Assert.Equal("正在准备资源...", L.statusText.Text);
        Assert.True(Bar.ActiveSelf);
        Assert.Equal(0.25f, L.slider!.Value);
    }

    [Fact]
    public void Without_a_panel_every_operation_does_nothing()
    {
        // Releasing drops the instance tied to the built panel, so the next Instance starts with
        // no object and each call must cope with null.
        UILauncher.Release();
        var fresh = UILauncher.Instance;
        fresh.SetSatus("x");
        fresh.SetValue(1, true);
        fresh.ShowLauncher();
        fresh.HidLauncher();
        fresh.Dispose();
        Assert.Null(fresh.go);
        Assert.Null(fresh.statusText);
    }

    [Theory]
    [InlineData(0.5f, false, false)]
    [InlineData(0.75f, true, true)]
    [InlineData(float.NaN, true, true)]
    public void On_a_shown_panel_progress_sets_the_value_and_the_bar_follows_active(float progress, bool active, bool barShown)
    {
        // Starts from a shown bar at 0.1, so each row has something to change: (0.5, false) must
        // hide the bar yet store 0.5, and NaN must store 0 rather than leave 0.1.
        L.SetValue(0.1f, true);
        L.SetValue(progress, active);
        Assert.Equal(barShown, Bar.ActiveSelf);
        Assert.Equal(float.IsNaN(progress) ? 0 : progress, L.slider!.Value);
    }

    [Fact]
    public void While_hidden_status_still_writes_but_progress_changes_nothing()
    {
        L.SetValue(0.3f, true);
        L.HidLauncher();
        Assert.False(L.go!.ActiveSelf);
        L.SetSatus("隐藏时");
        // Would change both value and bar if applied; 0.3 and the shown bar must survive.
        L.SetValue(0.9f, false);
        Assert.Equal("隐藏时", L.statusText!.Text);
        Assert.True(Bar.ActiveSelf);
        Assert.Equal(0.3f, L.slider!.Value);

        L.ShowLauncher();
        Assert.True(L.go.ActiveInHierarchy);
        Assert.True(Bar.ActiveSelf);
        // Showing again resets the value from 0.3 to 0 but leaves the bar visible.
        Assert.Equal(0, L.slider.Value);
    }

    [Fact]
    public void Setting_the_same_object_again_looks_nothing_up_and_a_new_one_is_taken()
    {
        L.SetValue(0.6f, true);
        L.UIGameObject = L.go;
        Assert.True(Bar.ActiveSelf); // a second look-up would have hidden the bar

        // The children need these exact names because the panel finds its parts by name; the
        // hidden slider afterwards shows the look-up ran on the new object.
        var other = new SceneObject("Other", SceneObject.Find(LaunchScreen.LaunchLayerPath));
        new SceneObject("LoadingDesc", other).AddComponent<Label>();
        new SceneObject("LoadingSlider", other).AddComponent<Slider>();
        L.UIGameObject = other;
        Assert.Same(other, L.go);
        Assert.False(other.FindChild("LoadingSlider")!.ActiveSelf);
    }

    [Fact]
    public void A_panel_without_its_children_is_logged_and_stays_harmless()
    {
        var bare = new SceneObject("Bare", SceneObject.Find(LaunchScreen.LaunchLayerPath));
        L.UIGameObject = bare;
        L.SetSatus("x");
        L.SetValue(1, true);
        // Both errors are expected, so a missing label must not stop the search for the slider.
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("no child 'LoadingDesc'", StringComparison.Ordinal));
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("no child 'LoadingSlider'", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispose_destroys_the_panel()
    {
        L.Dispose();
        // Lets one frame pass before checking, so the object need not vanish inside Dispose
        // itself.
        _s.Host.Step();
        Assert.False(EngineObject.Exists(_s.Screen!.Loading));
        L.SetSatus("after");
    }

    [Fact]
    public void The_bundle_manager_reports_its_progress_on_the_loading_panel()
    {
        // The test connects nothing itself, so these values reach the panel only if building the
        // scene has already linked the bundle manager to it.
        AssetBundles.LoadingStatus.SetSatus("正在解压资源...");
        AssetBundles.LoadingStatus.SetValue(0.4f, true);
        Assert.Equal("正在解压资源...", L.statusText!.Text);
        Assert.Equal(0.4f, L.slider!.Value);
    }
}
