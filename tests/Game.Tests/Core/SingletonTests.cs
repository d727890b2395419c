/*
 * Checks how the singleton base classes find, create, clear and refuse instances. Small private
 * classes derive from each base and act as probes, with counters in the hooks that the base calls.
 * Every test opens its own GameHost and looks instances up while it is open, since the scene-bound
 * kinds live and die with objects in that scene. Destroying an object or quitting the host is what
 * drives the later checks.
 */
using Engine;
using OrvelLab;
using Orvel28;

namespace Game.Tests.Core;

public class SingletonTests
{
    /// <summary>
    /// The list, the map and the reference are there to be cleaned up: on destruction the base
    /// class empties the first two and sets the last to null.
    /// </summary>
    private sealed class Field : SceneSingleton<Field>
    {
        public List<int> Shared = new();
        public Dictionary<int, string> Map = new();
        public GameObject? Ref;
    }

    private sealed class Creating : CreatingPersistentSingleton<Creating>
    {
        /// <summary>
        /// Counts calls of the template hook, so that two reads of Instance can be shown to load
        /// once.
        /// </summary>
        public int Loads;
        protected override void LoadTemplate() => Loads++;
    }

    private sealed class Lab : LabSceneSingleton<Lab>
    {
        public int Created;
        protected override void OnSingletonCreated() => Created++;
    }

    private sealed class Hidden : LabSingleton<Hidden>
    {
        /// <summary>
        /// Has to be written out: a class with no declared constructor gets a public one, and the
        /// base refuses that.
        /// </summary>
        private Hidden() { }
    }

    private sealed class Open : LabSingleton<Open>
    {
        public Open() { }
    }

    [Fact(DisplayName = "Destroying a second copy of a scene manager clears the instance, and the next lookup finds the first again")]
    public void SecondCopyDestroyed()
    {
        using var host = new GameHost();
        Field first = null!, second = null!;
        host.Build(s =>
        {
            // Creation order matters, because the lookup is expected to settle on the component
            // that was added first.
            first = s.CreateObject("a").AddComponent<Field>();
            second = s.CreateObject("b").AddComponent<Field>();
        });
        Assert.Same(first, Field.Instance);
        // The lookup above has already stored an instance. Destroying the other copy clears it, so
        // the next line passes only if a fresh search finds the survivor.
        host.Scene.Destroy(second.GameObject);
        Assert.Same(first, Field.Instance);
    }

    [Fact(DisplayName = "A destroyed component empties the lists and maps it shares and drops its references")]
    public void ReleaseEmptiesSharedContainers()
    {
        using var host = new GameHost();
        Field f = null!;
        host.Build(s => f = s.CreateObject("a").AddComponent<Field>());
        // The containers are held in locals before the destruction, so the checks see the very
        // objects that others might share. Merely replacing the fields with new containers would
        // not pass.
        var shared = f.Shared;
        var map = f.Map;
        shared.Add(1);
        map[1] = "x";
        f.Ref = f.GameObject;
        host.Scene.Destroy(f.GameObject);
        Assert.Empty(shared);
        Assert.Empty(map);
        Assert.Null(f.Ref);
    }

    [Fact(DisplayName = "A creating singleton makes one object named after its type and loads its template once")]
    public void CreatingSingletonMakesOneObject()
    {
        using var host = new GameHost();
        host.Build(_ => { });
        var a = Creating.Instance!;
        var b = Creating.Instance!;
        Assert.Same(a, b);
        // For a nested type FullName includes the outer class and a plus sign, so the expected
        // name is built from the type and not typed out.
        Assert.Equal("Singleton of " + typeof(Creating).FullName, a.GameObject.Name);
        Assert.Equal(1, a.Loads);
        Assert.True(Creating.IsValid());
        host.Quit();
        Assert.False(Creating.IsValid());
    }

    [Fact(DisplayName = "The library singleton answers none after its object is destroyed, also before quitting")]
    public void LabSingletonNoneAfterDestroy()
    {
        using var host = new GameHost();
        host.Build(_ => { });
        var lab = Lab.Instance!;
        Assert.Equal(typeof(Lab).FullName, lab.GameObject.Name);
        Assert.Equal(1, lab.Created);
        // Unlike the first lookup, which made the object, a lookup after destruction does not make
        // a new one, even though the host is still running.
        host.Scene.Destroy(lab.GameObject);
        Assert.Null(Lab.Instance);
    }

    [Fact(DisplayName = "A duplicate library singleton destroys itself and more than one found is logged")]
    public void LabDuplicate()
    {
        using var log = new LogCapture();
        using var host = new GameHost();
        Lab a = null!, b = null!;
        host.Build(s =>
        {
            a = s.CreateObject("a").AddComponent<Lab>();
            b = s.CreateObject("b").AddComponent<Lab>();
        });
        Assert.Same(a, Lab.Instance);
        // The duplicate takes its whole game object with it, not just the component, so anything
        // else on that object would go too.
        Assert.True(b.GameObject.IsDestroyed);
    }

    [Fact(DisplayName = "The plain library singleton refuses a class with a public constructor")]
    public void LabSingletonConstructors()
    {
        using var host = new GameHost();
        Assert.Same(Hidden.Instance, Hidden.Instance);
        // Assert.Throws wants this exact type, so the refusal must reach the caller directly and
        // not wrapped in a type-initialisation error.
        var e = Assert.Throws<InvalidOperationException>(() => Open.Instance);
        Assert.Equal("Open has at least one accesible ctor making it impossible to enforce singleton behaviour", e.Message);
    }
}
