/*
 * Checks both outcomes of InstantiateWith on small inline JSON templates: a component found is
 * returned from an object placed under the parent, and a component missing gives null, a logged
 * error and no live child.
 */
using Engine;
using Engine.UI;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.ui;

[Collection(GlobalsCollection.Name)]
public sealed class ViewTemplateExtTests : GlobalStateTest
{
    static ViewTemplate Parse(string json)
    {
        // Comes before the parse because the JSON names its components by "$type" strings such as
        // UINaviBar.
        TemplateCache.RegisterGameComponents();
        return ViewTemplate.Parse(json, "Test/Bar")!;
    }

    [Fact]
    public void The_component_of_the_instance_is_returned_under_the_parent()
    {
        var parent = new SceneObject("Parent");
        var t = Parse("""{ "name": "Bar", "components": [ { "$type": "UINaviBar" } ] }""");
        var bar = t.InstantiateWith<UINaviBar>(parent, "Owner: the bar");
        Assert.NotNull(bar);
        Assert.Same(parent, bar!.sceneObject.parent);
        Assert.Equal("Bar", bar.sceneObject.name);
    }

    [Fact]
    public void A_template_without_the_component_leaves_nothing_behind_and_says_what_was_missing()
    {
        var parent = new SceneObject("Parent");
        var t = Parse("""{ "name": "Bar", "components": [ { "$type": "Image" } ] }""");
        // Opened before the call so that the error logged during it is captured.
        using var log = new LogCapture();
        Assert.Null(t.InstantiateWith<UINaviBar>(parent, "Owner: the bar"));
        // The expected text is the caller's label followed by the missing type's name.
        Assert.True(log.HasError("Owner: the bar has no UINaviBar"));
        // Passes on an empty list too, so a destroyed child may still be listed under the parent.
        Assert.All(parent.children, c => Assert.True(c.isDestroyed));
    }
}
