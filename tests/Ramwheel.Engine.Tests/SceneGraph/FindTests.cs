using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Tests.SceneGraph;

public sealed class FindTests
{
    [Fact]
    public void Find_follows_creation_renames_and_destruction_at_any_depth()
    {
        using var scene = TestScene.Create();
        var root = scene.CreateObject("Root");

        // A name looked for in vain is found as soon as an object is made with it.
        Assert.Null(scene.Find("Prompt"));
        Assert.Null(scene.Find("Prompt"));
        var deep = scene.CreateObject("Prompt", scene.CreateObject("Middle", root));
        var twin = scene.CreateObject("Prompt");
        Assert.Same(deep, scene.Find("Prompt"));
        Assert.Same(deep, root.FindDescendant("Prompt"));

        // One of two namesakes goes: the other is found; a rename moves the name over.
        deep.Destroy();
        scene.Run(1);
        Assert.Same(twin, scene.Find("Prompt"));
        Assert.Null(root.FindDescendant("Prompt"));
        twin.Name = "Shown";
        Assert.Null(scene.Find("Prompt"));
        Assert.Same(twin, scene.Find("Shown"));

        // Renaming a destroyed object, or giving a live one its name back, keeps the count right.
        deep.Name = "Prompt";
        Assert.Null(scene.Find("Prompt"));
        twin.Name = "Prompt";
        Assert.Same(twin, scene.Find("Prompt"));

        // A whole subtree destroyed at once takes its names with it; an inactive object is not found.
        var group = scene.Instantiate(new Template("Group", g => scene.CreateObject("Inner", g)));
        Assert.NotNull(scene.Find("Inner"));
        group.Destroy();
        scene.Run(1);
        Assert.Null(scene.Find("Inner"));
        twin.SetActive(false);
        Assert.Null(scene.Find("Prompt"));
    }

    [Fact]
    public void First_tagged_object_follows_tags_activity_order_pools_and_destruction()
    {
        using var scene = TestScene.Create();
        var holder = scene.CreateObject("Holder");
        var camera = scene.CreateObject("Camera", holder);
        Assert.Null(scene.FindWithTag("MainCamera"));
        camera.Tag = "MainCamera";
        Assert.Same(camera, scene.FindWithTag("MainCamera"));
        Assert.Same(camera, scene.FindWithTag("MainCamera"));

        // An inactive ancestor hides it; a second one earlier in the tree is found first, then it goes again.
        holder.SetActive(false);
        Assert.Null(scene.FindWithTag("MainCamera"));
        holder.SetActive(true);
        var earlier = scene.CreateObject("Earlier");
        earlier.Tag = "MainCamera";
        earlier.SetSiblingIndex(0);
        Assert.Same(earlier, scene.FindWithTag("MainCamera"));
        earlier.Tag = "";
        Assert.Same(camera, scene.FindWithTag("MainCamera"));
        earlier.Tag = "MainCamera";
        earlier.Destroy();
        scene.Run(1);
        Assert.Same(camera, scene.FindWithTag("MainCamera"));

        // A tagged object resting in its pool is not in the scene; spawned again, it is found again.
        var template = new Template("Cam", root => root.Tag = "Effect");
        var spawned = scene.Spawn(template);
        Assert.Same(spawned, scene.FindWithTag("Effect"));
        spawned.Release();
        scene.Run(1);
        Assert.Null(scene.FindWithTag("Effect"));
        Assert.Same(spawned, scene.Spawn(template));
        Assert.Same(spawned, scene.FindWithTag("Effect"));

        camera.Tag = "Other";
        Assert.Null(scene.FindWithTag("MainCamera"));
        Assert.Same(camera, scene.FindWithTag("Other"));
        camera.Destroy();
        scene.Run(1);
        Assert.Null(scene.FindWithTag("Other"));
    }
}
