/*
 * Checks by reflection that the layout assembly stays free of the Player and Raylib, and by object
 * names and a component that the fixture's panel is built from that layout.
 */
using Tarnik.Player.Scene;
using Xunit;

namespace Tarnik.Player.Tests.Scene;

/// <summary>The loading screen's layout is usable without the Player's drawing, as the shell's tests use it.</summary>
public sealed class PanelLayoutLibraryTests
{
    [Fact]
    public void TheLayoutAssemblyReferencesNeitherRaylibNorThePlayer()
    {
        // Only direct references recorded in the compiled assembly are listed; a project reference
        // that no code uses would not appear.
        var references = typeof(UpdatePanelLayout).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();

        Assert.DoesNotContain(references, name => name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase) || name == "Tarnik.Player");
        Assert.Equal("Tarnik.Player.Scene", typeof(UpdatePanelLayout).Assembly.GetName().Name);
    }

    [Fact]
    public void TheTestPanelIsThePlayersLayout()
    {
        using var fixture = new PanelFixture();

        Assert.Equal("StaticUpdatePanel", fixture.Panel.SceneObject.Name);
        Assert.Equal("UpdateMsgBox", fixture.MsgBox.canvasGroup.SceneObject.Name);
        Assert.NotNull(fixture.MsgBox.canvasGroup.SceneObject.Find("Box")?.GetComponent<FitInParent>());
    }
}
