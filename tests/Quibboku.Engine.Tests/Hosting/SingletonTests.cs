/*
 * Checks that SingletonBehaviour keeps one instance per host and that HostLocal values do not
 * outlive their host. The first test runs two hosts one after the other, since only a new host can
 * show that static access starts empty again; the second places an instance before Instance is
 * first read.
 */
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Tests.Hosting;

public class SingletonTests
{
    private sealed class Manager : SingletonBehaviour<Manager>
    {
        public int Wakes;
        protected override void OnAwake() => Wakes++;
    }

    private static readonly HostLocal<string> Setting = new();

    [Fact]
    public void Instance_is_created_once_per_host_and_a_second_one_destroys_its_object()
    {
        using (var host = new HeadlessHost())
        {
            var first = Manager.Instance;
            Assert.Same(first, Manager.Instance);
            Assert.Equal("Manager", first.Owner.Name);

            var intruder = new SceneObject("Intruder");
            intruder.AddComponent<Manager>();
            // The newcomer loses: its whole object is destroyed, not just the component, and the
            // first instance stays and is not woken again.
            Assert.True(intruder.IsDestroyed);
            Assert.Same(first, Manager.Instance);
            Assert.Equal(1, first.Wakes);
            Setting.Value = "set in the first world";
        }
        using (new HeadlessHost())
        {
            Assert.False(Manager.HasInstance);
            Assert.Null(Setting.Value);
        }
    }

    [Fact]
    public void Instance_finds_one_already_in_the_scene()
    {
        using var host = new HeadlessHost();
        var placed = new SceneObject("GameManagerObject");
        // The object is switched off before it gets the component, so Instance must also find one
        // on an inactive object instead of creating another.
        placed.SetActive(false);
        var inScene = new Manager();
        placed.AddComponent(inScene);
        Assert.Same(inScene, Manager.Instance);
    }
}
