/*
 * Covers looking up objects by name, path, tag and component type, and creating copies from
 * templates. The lookup tests give hidden and visible objects the same name and tag, so a wrong
 * match shows at once. The spawn tests use a template whose delegate builds a small hierarchy,
 * then check placement, parent, origin and the position that Marker saw in Awake.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

public class FindAndSpawnTests
{
    private readonly GameEngine engine = new();

    [Fact]
    public void FindsSeeActiveObjectsOnly()
    {
        // This object is switched off itself, while the other Spot is hidden only through its
        // parent; both kinds must be skipped.
        var hiddenRoot = engine.CreateObject("Spot");
        hiddenRoot.Tag = "Finish";
        hiddenRoot.AddComponent<Marker>();
        hiddenRoot.SetActive(false);
        var parent = engine.CreateObject("Parent");
        var underHidden = parent.CreateChild("Spot");
        underHidden.Tag = "Finish";
        underHidden.AddComponent<Marker>();
        parent.SetActive(false);
        Assert.Null(engine.Find("Spot"));
        Assert.Null(engine.Find("Parent/Spot"));
        Assert.Null(engine.FindWithTag("Finish"));
        Assert.Empty(engine.FindGameObjectsWithTag("Finish"));
        Assert.Null(engine.FindObjectOfType<Marker>());
        Assert.Empty(engine.FindObjectsOfType<Marker>());
        Assert.Same(underHidden, engine.FindIncludingInactive("Parent/Spot"));

        // Only the parent is switched on. The hidden root keeps the same name, tag and component
        // but must still be passed over, so each lookup has one valid answer.
        parent.SetActive(true);
        Assert.Same(underHidden, engine.Find("Spot"));
        Assert.Same(underHidden, engine.Find("Parent/Spot"));
        Assert.Same(underHidden, engine.FindWithTag("Finish"));
        Assert.Same(underHidden, Assert.Single(engine.FindGameObjectsWithTag("Finish")));
        Assert.Same(underHidden, engine.FindObjectOfType<Marker>()!.GameObject);
        Assert.Single(engine.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void FindByTypeSeesADisabledComponentOnAnActiveObjectLikeTheListDoes()
    {
        var m = engine.CreateObject("M").AddComponent<Marker>();
        // Disabling a component does not hide it from type lookups; only the activity of its
        // object counts.
        m.Enabled = false;
        Assert.Same(m, engine.FindObjectOfType<Marker>());
        Assert.Same(m, Assert.Single(engine.FindObjectsOfType<Marker>()));
    }

    [Fact]
    public void SpawnPlacesAFreshRootCopyBeforeItsCreationHooksRun()
    {
        var template = new Template("Bike", e =>
        {
            var root = e.CreateObject("Bike");
            root.Tag = "Player";
            root.AddComponent<Marker>();
            root.CreateChild("Wheel", new Vector3(1, 0, 0));
            return root;
        });
        var rotation = MathUtil.RotationZ(90);
        var holder = engine.CreateObject("Holder");
        // The offset tells world from local placement: if the spawn position were taken as local
        // to the holder, the second copy would land at x = 105.
        holder.Transform.Position = new Vector3(100, 0, 0);

        var a = engine.Spawn(template, new Vector3(5, 2, 0), rotation);
        var b = engine.Spawn(template, new Vector3(5, 2, 0), rotation, holder);

        Assert.NotSame(a, b);
        Assert.Null(a.Transform.Parent);
        Assert.Same(template, a.Origin);
        // Marker stores its position during Awake, so this fails if the copy is moved into place
        // only after its hooks have run.
        Assert.Equal(new Vector3(5, 2, 0), a.GetComponent<Marker>()!.PositionInAwake);
        Assert.Equal(new Vector3(5, 2, 0), b.GetComponent<Marker>()!.PositionInAwake);
        Assert.Same(holder.Transform, b.Transform.Parent);
        // A quarter turn about Z takes the wheel's local (1, 0, 0) to (0, 1, 0), and adding the
        // root's (5, 2, 0) gives (5, 3, 0).
        AssertNear(new Vector3(5, 3, 0), a.FindChild("Wheel")!.Transform.Position);
        AssertNear(90, a.Transform.EulerAngles.Z);
    }

    [Fact]
    public void InstantiatingASpawnedCopyBuildsTheTemplateAgain()
    {
        int builds = 0;
        var template = new Template("Boom", e =>
        {
            builds++;
            var root = e.CreateObject("Boom");
            root.CreateChild("Spark");
            return root;
        });
        var copy = engine.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Renaming the child and switching the copy off shows where the next one comes from: it
        // has a Spark and is active, so it was built from the template and not cloned from the
        // altered copy.
        copy.FindChild("Spark")!.Name = "Changed";
        copy.SetActive(false);

        var again = engine.Instantiate(copy, new Vector3(3, 0, 0), Quaternion.Identity)!;
        Assert.Equal(2, builds);
        Assert.NotNull(again.FindChild("Spark"));
        Assert.True(again.ActiveSelf);
        Assert.Same(template, again.Origin);
        Assert.Equal(new Vector3(3, 0, 0), again.Transform.Position);

        // This object came from no template, so there is nothing to rebuild: the call returns null
        // and logs one error.
        var plain = engine.CreateObject("Plain");
        Assert.Null(engine.Instantiate(plain, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(1, engine.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void SpawnWithADefaultRotationStandsUpright()
    {
        var template = new Template("Coin", e => e.CreateObject("Coin"));
        // A default Quaternion has four zero components and is not the identity, so Spawn has to
        // replace it. With no rotation, the local X unit lands at (1, 1, 1) + (1, 0, 0) = (2, 1,
        // 1).
        var coin = engine.Spawn(template, Vector3.One, default);
        Assert.Equal(Quaternion.Identity, coin.Transform.Rotation);
        AssertNear(new Vector3(2, 1, 1), coin.Transform.TransformPoint(Vector3.UnitX));
    }

    /// <summary>
    /// Rotated positions carry rounding error, so points within 0.0001 of each other count as
    /// equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    private static void AssertNear(float expected, float actual) => Assert.Equal(expected, actual, 3);

    private sealed class Marker : Component
    {
        public Vector3 PositionInAwake;

        protected internal override void Awake() => PositionInAwake = Transform.Position;
    }
}
