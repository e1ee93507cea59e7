/*
 * Checks the two ways a world keeps one holder for a thing. Services are stored by type and are
 * either claimed, which a second claimant can't override, or installed, which a later install may
 * replace. SingleInstance does the same for components: the two managers claim their place in
 * OnCreated and release it in OnDestroyed, keeping either the first or the latest copy. The tests
 * run both by building objects, stepping frames for deferred destruction, and asking the world who
 * holds the place.
 */
using Quiver.Engine;

namespace Quiver.Engine.Tests.Objects;

/// <summary>A manager that must be alone: the first copy keeps its place.</summary>
public sealed class KeepFirstManager : Component
{
    /// <summary>
    /// Runs inside AddComponent on an active object, so who holds the place is settled before the
    /// caller gets the component.
    /// </summary>
    protected internal override void OnCreated() => SingleInstance<KeepFirstManager>.ClaimFirst(this);
    /// <summary>
    /// The losing copy gets here too when it is destroyed, so Release must leave the place alone
    /// unless its argument is the holder.
    /// </summary>
    protected internal override void OnDestroyed() => SingleInstance<KeepFirstManager>.Release(this);
}

/// <summary>A manager whose latest copy takes the place.</summary>
public sealed class KeepLatestManager : Component
{
    protected internal override void OnCreated() => SingleInstance<KeepLatestManager>.ClaimLatest(this);
    /// <summary>
    /// For an earlier copy that has lost its place this changes nothing; for the current holder it
    /// leaves the place empty, without handing it back to an older copy.
    /// </summary>
    protected internal override void OnDestroyed() => SingleInstance<KeepLatestManager>.Release(this);
}

/// <summary>
/// Has no content: the tests need just its type as the key of a service and its identity for
/// Assert.Same.
/// </summary>
public sealed class Registry { }

public class ServiceClaimTests
{
    private static HeadlessHost NewHost()
    {
        var h = new HeadlessHost();
        h.World.RethrowErrors = true;
        return h;
    }

    /// <summary>
    /// Makes one new object per name, each under the one before, and puts the component on the
    /// last: "Main/Managers" gives Main with a child Managers. Existing objects are not reused, so
    /// two calls build two separate trees.
    /// </summary>
    private static T Place<T>(string path) where T : Component, new()
    {
        SceneObject? parent = null;
        foreach (var name in path.Split('/'))
        {
            var o = new SceneObject(name);
            if (parent is not null) o.transform.SetParent(parent.transform, false);
            parent = o;
        }
        // Split returns at least one item, so the loop has run and parent can't be null here.
        return parent!.AddComponent<T>();
    }

    [Fact]
    public void A_second_claim_fails_naming_both_claimants_and_the_first_keeps_the_service()
    {
        using var h = NewHost();
        var world = h.World;
        // New objects go into the active scene, so switching it between the two Place calls puts
        // the claimants in different scenes, as the Holder and Claimant texts must show.
        world.Scenes.SetActiveScene(world.Scenes.CreateScene("scenes/main.json"));
        var first = Place<Probe>("Managers/Registry");
        world.Scenes.SetActiveScene(world.Scenes.CreateScene("scenes/levels/yard.json"));
        var second = Place<Probe>("Level/Props/Registry");
        var held = new Registry();
        // The component is passed as the claimant, which is where the error gets its type, object
        // path and scene from.
        world.ClaimService(held, first);

        var e = Assert.Throws<ServiceClaimedException>(() => world.ClaimService(new Registry(), second));
        Assert.Equal(typeof(Registry), e.Service);
        Assert.Equal("Probe on Managers/Registry in scenes/main.json", e.Holder);
        Assert.Equal("Probe on Level/Props/Registry in scenes/levels/yard.json", e.Claimant);
        Assert.Contains(e.Holder, e.Message);
        Assert.Contains(e.Claimant, e.Message);
        Assert.Same(held, world.GetService<Registry>());

        // claiming again by the holder is no conflict
        world.ClaimService(held, first);
        Assert.Same(held, world.GetService<Registry>());
    }

    [Fact]
    public void Release_is_the_holders_alone_and_after_it_another_can_claim()
    {
        using var h = NewHost();
        var world = h.World;
        var first = new Registry();
        var next = new Registry();
        world.ClaimService(first);

        // The caller passes the object it believes is registered; a mismatch answers false and
        // leaves the service in place, so the claim after it still fails.
        Assert.False(world.ReleaseService<Registry>(next));       // not the holder: nothing changes
        Assert.Same(first, world.GetService<Registry>());
        Assert.Throws<ServiceClaimedException>(() => world.ClaimService(next));

        Assert.True(world.ReleaseService<Registry>(first));
        Assert.Null(world.GetService<Registry>());
        Assert.False(world.ReleaseService<Registry>(first));      // twice is harmless
        world.ClaimService(next);
        Assert.Same(next, world.GetService<Registry>());
    }

    [Fact]
    public void Installed_services_swap_for_stand_ins_but_a_claimed_one_is_never_swapped()
    {
        using var h = NewHost();
        var world = h.World;
        var shipped = new Registry();
        var standIn = new Registry();
        world.InstallService(shipped);
        // A second install replaces the first without an error, unlike a second claim.
        world.InstallService(standIn);
        Assert.Same(standIn, world.GetService<Registry>());
        // an installed service is not a claim: claiming over it is the same fault as over a claim
        var e = Assert.Throws<ServiceClaimedException>(() => world.ClaimService(new Registry()));
        // An installed service has no component behind it, so the text names the type instead of a
        // place in a scene.
        Assert.Equal("the installed Registry", e.Holder);

        var probe = new SceneObject("Holder").AddComponent<Probe>();
        var cells = new SharedCells();
        world.ClaimService(cells, probe);
        e = Assert.Throws<ServiceClaimedException>(() => world.InstallService(new SharedCells()));
        Assert.StartsWith("Probe on Holder", e.Holder);
        Assert.Same(cells, world.GetService<SharedCells>());
    }

    private sealed class SharedCells { }

    [Fact]
    public void The_first_single_instance_stays_and_a_later_copy_destroys_its_own_object()
    {
        using var h = NewHost();
        var first = Place<KeepFirstManager>("Main/Managers");
        var later = Place<KeepFirstManager>("Level/Managers");
        // Holds before the step as well: the later copy still exists at this point, since its
        // destruction waits for the end of the frame, but it never got the place.
        Assert.Same(first, SingleInstance<KeepFirstManager>.Of(h.World));
        h.Step();
        Assert.True(first.Alive());
        // The whole object of the later copy goes, not just its component.
        Assert.False(later.gameObject.Alive());
        Assert.Same(first, SingleInstance<KeepFirstManager>.Of(h.World));

        // once the first is gone, a new copy takes its place
        SceneObject.Destroy(first.gameObject);
        h.Step();
        Assert.Null(SingleInstance<KeepFirstManager>.Of(h.World));
        var next = Place<KeepFirstManager>("Reloaded/Managers");
        h.Step();
        Assert.True(next.Alive());
        Assert.Same(next, SingleInstance<KeepFirstManager>.Of(h.World));
    }

    [Fact]
    public void The_latest_single_instance_takes_the_place_and_the_earlier_copy_stays_alive()
    {
        using var h = NewHost();
        var first = Place<KeepLatestManager>("Main/Managers");
        var later = Place<KeepLatestManager>("Level/Managers");
        h.Step();
        Assert.True(first.Alive());
        Assert.True(later.Alive());
        Assert.Same(later, SingleInstance<KeepLatestManager>.Of(h.World));

        // the earlier copy going changes nothing; the holder going leaves the place empty
        SceneObject.Destroy(first.gameObject);
        h.Step();
        Assert.Same(later, SingleInstance<KeepLatestManager>.Of(h.World));
        SceneObject.Destroy(later.gameObject);
        h.Step();
        Assert.Null(SingleInstance<KeepLatestManager>.Of(h.World));
    }
}
