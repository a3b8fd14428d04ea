using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Rendering;

public class SeaSurfaceTests
{
    [Fact]
    public void A_sea_surface_stays_known_while_switched_off_and_is_forgotten_when_destroyed()
    {
        // The desktop draws the default sea only while no scene has a surface of its own,
        // and none at all while that surface is switched off.
        using (var host = TestScenes.Empty())
        {
            var sea = new GameObject("Water").AddComponent<SeaSurface>();
            Assert.Contains(sea, SeaSurface.All);

            sea.gameObject.SetActive(false);
            Assert.Contains(sea, SeaSurface.All);
            Assert.False(sea.isActiveAndEnabled);

            SceneObject.Destroy(sea.gameObject);
            host.StepFrames(1);
            Assert.DoesNotContain(sea, SeaSurface.All);

            new GameObject("Water again").AddComponent<SeaSurface>();
        }
        // Ending the game destroys its objects: the next one starts without a stale surface.
        Assert.Empty(SeaSurface.All);
    }
}
