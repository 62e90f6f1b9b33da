/*
 * Checks how object trees are built from templates, how live trees are cloned, and how component
 * names are resolved. Most template tests start from Sample, instantiate it and read the Gadget
 * components, whose counters and SeenAtAwake string reveal when Awake ran and what was set by
 * then. The constructor resets the engine state and hooks the shared log, so each test can assert
 * on the warnings and errors gathered in _errors; Dispose unhooks it again.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;

// This assembly's components are found by class name like the engine's own.
[assembly: ComponentAssembly]

namespace Engine.Tests.Assets;

public sealed class TemplateInstantiationTests : EngineTest, IDisposable
{
    /// <summary>
    /// Messages of level Warning and above, in order of arrival; lower levels are dropped.
    /// </summary>
    private readonly List<string> _errors = [];
    /// <summary>
    /// Held in a field because removal needs the same delegate that was added.
    /// </summary>
    private readonly Log.Receiver _receiver;

    public TemplateInstantiationTests()
    {
        // Reset before the receiver is added, so nothing the reset may log counts against the
        // test.
        EngineState.Reset();
        _receiver = (level, message, _) => { if (level >= LogLevel.Warning) _errors.Add(message); };
        Log.AddReceiver(_receiver);
    }

    /// <summary>
    /// Log is static: a receiver left behind would go on collecting messages from later tests.
    /// </summary>
    public void Dispose() => Log.RemoveReceiver(_receiver);

    /// <summary>
    /// Builds Frame &gt; Body &gt; (Leaf, Hidden). The Count values 1, 2 and 3 mark the gadgets of
    /// Frame, Body and Hidden, so an assertion on a count tells which one was reached.
    /// </summary>
    private static ObjectTemplate Sample()
    {
        var root = new TemplateNode("Frame") { Layer = "UI", Position = new(10, 20, 0) };
        root.Components.Add(new TemplateComponent("Gadget").Set("Count", "1").Set("Label", "top").Set("Shade", "Bright"));
        var body = new TemplateNode("Body") { Rotation = new(0, 90, 0), Scale = new(2, 2, 2) };
        // Enabled is set through the same text properties as the component's own members,
        // including those inherited from Gadget.
        body.Components.Add(new TemplateComponent("FancyGadget").Set("Count", "2").Set("Offset", "1,2,3").Set("Glow", "0.5").Set("Enabled", "false"));
        var hidden = new TemplateNode("Hidden") { Active = false };
        hidden.Components.Add(new TemplateComponent("Gadget").Set("Count", "3"));
        // Add returns the node it was called on, so Leaf and Hidden become siblings under Body.
        body.Add(new TemplateNode("Leaf")).Add(hidden);
        root.Add(body);
        return new ObjectTemplate("sampleframe", root);
    }

    [Fact]
    public void TemplateBuildsTheTreeWithPlacementPropertiesAndLateAwake()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new(100, 0, 0);
        var go = Sample().Instantiate(parent.Transform);

        Assert.Same(parent.Transform, go.Transform.Parent);
        // The template position is local to the parent: (100, 0, 0) plus (10, 20, 0).
        Assert.Equal(new Vector3(110, 20, 0), go.Transform.Position);
        Assert.Equal(LayerMask.NameToLayer("UI"), go.Layer);
        var body = go.Transform.Find("Body")!;
        Assert.Equal(["Leaf", "Hidden"], Enumerable.Range(0, body.ChildCount).Select(i => body.GetChild(i).Name));
        Assert.Equal(new Vector3(2, 2, 2), body.LocalScale);
        Assert.Equal(90f, body.LocalEulerAngles.Y, 3);
        // A layer is not handed down: Frame is on "UI", while Body names none and stays on 0.
        Assert.Equal(0, body.GameObject.Layer);

        var top = go.GetComponent<Gadget>()!;
        Assert.Equal(("top", Shade.Bright), (top.Label, top.Shade));
        // Awake of the root ran after the deeper objects had their properties.
        Assert.Equal("1/2", top.SeenAtAwake);
        var fancy = body.GameObject.GetComponent<FancyGadget>()!;
        Assert.Equal((new Vector3(1, 2, 3), 0.5f, false), (fancy.Offset, fancy.Glow, fancy.Enabled));
        Assert.False(fancy.IsActiveAndEnabled);
        // A disabled component still gets its Awake; only an inactive object holds it back, as the
        // sleeper below shows.
        Assert.Equal(1, fancy.Awakes);

        var hidden = body.Find("Hidden")!.GameObject;
        Assert.False(hidden.ActiveSelf);
        var sleeper = hidden.GetComponent<Gadget>()!;
        // Properties are set on the inactive object at once, while Awake waits for its activation.
        Assert.Equal((3, 0), (sleeper.Count, sleeper.Awakes));
        hidden.SetActive(true);
        Assert.Equal(1, sleeper.Awakes);
        Assert.Empty(_errors);
    }

    [Fact]
    public void UnderAnInactiveParentNothingWakesUntilItIsSwitchedOn()
    {
        var parent = new GameObject("Closed");
        parent.SetActive(false);
        var go = Sample().Instantiate(parent.Transform);
        var top = go.GetComponent<Gadget>()!;
        // The new object is switched on itself; only its parent keeps it inactive, and that is
        // enough to delay Awake.
        Assert.True(go.ActiveSelf);
        Assert.Equal(0, top.Awakes);
        parent.SetActive(true);
        // The late Awake runs once and finds the child's count already set, as it does under an
        // active parent.
        Assert.Equal((1, "1/2"), (top.Awakes, top.SeenAtAwake));
    }

    [Fact]
    public void BadPropertiesAndUnknownComponentsAreLoggedAndSkipped()
    {
        var root = new TemplateNode("Odd") { Layer = "NoSuchLayer" };
        // Three of the four settings fail in different ways: text that is no number, a name with
        // no member, and a value the setter refuses. Label sits between them to show that a
        // failure does not stop the rest.
        root.Components.Add(new TemplateComponent("Gadget") { Line = 4 }.Set("Count", "many").Set("Colour", "red").Set("Label", "kept").Set("Limit", "-1"));
        root.Components.Add(new TemplateComponent("NoSuchWidget") { Line = 5 });
        root.Components.Add(new TemplateComponent("Transform") { Line = 6 });
        // Comes after two unknown components, to show that they do not end the list either.
        root.Components.Add(new TemplateComponent("FancyGadget") { Line = 7 }.Set("Glow", "2"));
        var go = new ObjectTemplate("oddframe", root).Instantiate();

        Assert.Equal("kept", go.GetComponent<Gadget>()!.Label);
        Assert.Equal(2f, go.GetComponent<FancyGadget>()!.Glow);
        // An unknown layer name leaves the object on layer 0.
        Assert.Equal(0, go.Layer);
        Assert.Equal(6, _errors.Count);
        Assert.All(_errors, e => Assert.StartsWith("oddframe line ", e));
        Assert.Contains(_errors, e => e.StartsWith("oddframe line 4: ") && e.Contains("'many'"));
        Assert.Contains(_errors, e => e.StartsWith("oddframe line 4: ") && e.Contains("'Colour'"));
        // The setter's own reason, not the reflection wrapper's.
        Assert.Contains(_errors, e => e.StartsWith("oddframe line 4: Gadget.Limit = '-1' failed: the limit is not negative"));
        Assert.Contains(_errors, e => e.StartsWith("oddframe line 5: unknown component type 'NoSuchWidget'"));
        Assert.Contains(_errors, e => e.StartsWith("oddframe line 6: unknown component type 'Transform'"));
        Assert.Contains(_errors, e => e.Contains("unknown layer 'NoSuchLayer'"));
    }

    [Fact]
    public void CloneCopiesTheLiveTreeAndPointsInnerReferencesAtTheCopies()
    {
        // Lies outside the cloned tree, so a reference to it must survive the clone unchanged.
        var outside = new GameObject("Outside");
        var asset = new object();
        var original = Sample().Instantiate();
        original.Tag = "Slot";
        // Set on the live object, not in the template, so the clone has to read it from the tree
        // as it is now.
        original.Transform.LocalRotation = Transform.FromEuler(new(0, 0, 30));
        var top = original.GetComponent<Gadget>()!;
        var fancy = original.GetComponentInChildren<FancyGadget>(true)!;
        top.Buddy = fancy;
        top.Target = outside;
        top.Shared = asset;
        // Items and Clicked are filled here only to show further down that a clone does not take
        // them over.
        top.Items.Add(5);
        top.Clicked = () => { };
        top.Count = 9; // changed after Awake: the clone takes the live value

        var parent = new GameObject("Grid");
        var copy = TemplateInstantiator.Instantiate(original, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(("Frame", "Slot", original.Layer), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(30f, copy.Transform.LocalEulerAngles.Z, 3);
        var ctop = copy.GetComponent<Gadget>()!;
        var cfancy = copy.GetComponentInChildren<FancyGadget>(true)!;
        Assert.NotSame(top, ctop);
        Assert.Equal((9, "top", Shade.Bright), (ctop.Count, ctop.Label, ctop.Shade));
        // The copy's own Awake ran after its values were copied; a string carried over from the
        // original would read "1/2".
        Assert.Equal("9/2", ctop.SeenAtAwake);
        // Buddy pointed inside the tree, so it moves to the copied component, whereas Target and
        // Shared keep the very same objects.
        Assert.Same(cfancy, ctop.Buddy);
        Assert.Same(outside, ctop.Target);
        Assert.Same(asset, ctop.Shared);
        // The copy starts with the empty list and null delegate of a new Gadget, so the two share
        // neither items nor handlers.
        Assert.Empty(ctop.Items);
        Assert.Null(ctop.Clicked);
        Assert.Equal((0.5f, false, new Vector3(1, 2, 3)), (cfancy.Glow, cfancy.Enabled, cfancy.Offset));
        Assert.Equal(new Vector3(2, 2, 2), cfancy.Transform.LocalScale);
        var chidden = copy.Transform.Find("Body/Hidden")!.GameObject;
        Assert.False(chidden.ActiveSelf);
        Assert.Equal(0, chidden.GetComponent<Gadget>()!.Awakes);

        // By component: the copy of that very component comes back.
        var other = TemplateInstantiator.Instantiate(fancy);
        // Cloning a component clones the whole object that holds it, here Body, and not its parent
        // Frame.
        Assert.Equal("Body", other.GameObject.Name);
        Assert.Null(other.Transform.Parent);
        // With no parent given the copy becomes a root, placed at the world position of its
        // source.
        Assert.Equal(fancy.Transform.Position, other.Transform.Position);
        Assert.Empty(_errors);
    }

    [Fact]
    public void AHiddenWidgetTemplateClonesWithItsChildrenShown()
    {
        // A row template kept hidden, as list windows keep theirs: its copies show their children.
        var template = new GameObject("Row", typeof(Engine.UI.UISprite));
        var label = new GameObject("Label", typeof(Engine.UI.UILabel));
        label.Transform.SetParent(template.Transform, false);
        var off = new GameObject("Off", typeof(Engine.UI.UISprite));
        off.Transform.SetParent(template.Transform, false);
        // Switched off on its own account, unlike Label, which is hidden only through its parent.
        off.SetActive(false);
        template.SetActive(false);

        var copy = TemplateInstantiator.Instantiate(template, new GameObject("Grid").Transform);
        // Only the copy's root is switched on, so Label shows just if its own active flag was
        // copied as on, and Off must remain off.
        copy.SetActive(true);
        Assert.True(copy.Transform.Find("Label")!.GameObject.ActiveInHierarchy);
        Assert.False(copy.Transform.Find("Off")!.GameObject.ActiveSelf);
        Assert.NotNull(copy.GetComponentInChildren<Engine.UI.UILabel>());
    }

    /// <summary>
    /// A word, a number wrapped in colour markup and an empty text: none would survive a round trip
    /// through a number.
    /// </summary>
    [Theory]
    [InlineData("HOT")]
    [InlineData("[ff0000]7[-]")]
    [InlineData("")]
    public void ACloneOfALabelKeepsItsWordsNotTheirNumber(string text)
    {
        // The label's text read as a number is a view of the text: copied after it, a word became "0".
        var label = new GameObject("Badge", typeof(Engine.UI.UILabel)).GetComponent<Engine.UI.UILabel>()!;
        label.Text = text;
        var copy = TemplateInstantiator.Instantiate(label.GameObject, new GameObject("Cell").Transform);
        Assert.Equal(text, copy.GetComponent<Engine.UI.UILabel>()!.Text);
    }

    [Fact]
    public void RegistryKnowsScannedComponentsByClassName()
    {
        Assert.Equal(typeof(Gadget), ComponentRegistry.Find("Gadget"));
        Assert.Equal(typeof(FancyGadget), ComponentRegistry.Find("FancyGadget"));
        // Transform and the base class Behaviour cannot be named in a template, which is why
        // "Transform" is logged as unknown above.
        Assert.Null(ComponentRegistry.Find("Transform"));
        Assert.Null(ComponentRegistry.Find("Behaviour"));
        Assert.Contains("Glow", ComponentRegistry.Info("FancyGadget")!.PropertyNames);
        // Every engine component is there under its own class name, with no list kept by hand.
        var engine = typeof(Component).Assembly.GetTypes().Where(t => t.IsVisible && !t.IsAbstract && t != typeof(Transform)
            && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null).ToList();
        // Assert.All passes on an empty list, so a filter that matched nothing must fail here.
        Assert.NotEmpty(engine);
        // Lookup is by bare class name, so two such components of the same name in different
        // namespaces would fail this check.
        Assert.All(engine, t => Assert.Equal(t, ComponentRegistry.Find(t.Name)));
    }
}
