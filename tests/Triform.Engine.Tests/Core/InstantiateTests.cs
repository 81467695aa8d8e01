/*
 * Checks what a copy made by Instantiate keeps, shares and redirects. A template is built with
 * CreateTemplate, which leaves it asleep and outside the scenes, and is then copied into a running
 * host. References that point inside the template must lead to the matching part of the copy,
 * while references to outside objects stay as they are. Wiring holds such references in several
 * shapes, and its Awake records what it saw, which shows that redirecting comes before waking.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// A plain class, not an engine object, so the copy needs its own instance with the reference
    /// inside it redirected.
    /// </summary>
    [Serializable]
    public class Slot
    {
        public string Label;
        public GameObject Item;
    }

    public sealed class Wiring : Component
    {
        public GameObject Child;
        public Transform ChildTransform;
        public Wiring Self;
        public GameObject Outside;
        public List<GameObject> List = new();
        public Transform[] Array;
        public Slot Record;
        public List<Slot> Records = new();
        public GameEvent OnHit = new();
        public int Count;
        public Vector3 Offset;
        /// <summary>
        /// Holds the value of Child at the moment Awake ran, and stays null if Awake never ran.
        /// </summary>
        public GameObject SeenChildInAwake;
        public int Heard;
        public override void Awake() => SeenChildInAwake = Child;
        public void Hear() => Heard++;
    }

    [Fact]
    public void Copies_hierarchy_and_redirects_inner_references_keeping_outer_ones()
    {
        GameObject outside = null;
        // This object lives in the scene and not under the template, so it stands for a reference
        // that must not change.
        using var host = TestHost.With("A", s => outside = new GameObject("World"));
        host.Start("A");
        var template = GameObject.CreateTemplate("Enemy");
        var child = new GameObject("Hand", template.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var w = template.AddComponent<Wiring>(x =>
        {
            x.Child = child;
            x.ChildTransform = child.transform;
            x.Outside = outside;
            x.List.Add(child); x.List.Add(outside);
            x.Array = new[] { child.transform, outside.transform };
            x.Record = new Slot { Label = "r", Item = child };
            x.Records.Add(new Slot { Label = "r2", Item = template });
            x.Count = 5;
            x.Offset = new Vector3(4, 5, 6);
        });
        w.Self = w;
        // The event's target is the component itself, so the stored call has to be redirected just
        // like a field.
        w.OnHit.AddCall(w, nameof(Wiring.Hear));

        var copy = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var cw = copy.GetComponent<Wiring>();
        var cchild = copy.transform.Find("Hand").gameObject;

        Assert.Equal("Enemy(Clone)", copy.name);
        Assert.NotSame(w, cw);
        Assert.Same(cchild, cw.Child);
        Assert.Same(cchild.transform, cw.ChildTransform);
        Assert.Same(cw, cw.Self);
        Assert.Same(outside, cw.Outside);
        // The list is a new one: its first entry now leads to the copied child, its second still
        // to the outside object.
        Assert.Equal(new[] { cchild, outside }, cw.List);
        Assert.NotSame(w.List, cw.List);
        Assert.Same(cchild.transform, cw.Array[0]);
        Assert.Same(outside.transform, cw.Array[1]);
        Assert.NotSame(w.Record, cw.Record);
        Assert.Same(cchild, cw.Record.Item);
        // This reference pointed at the template's root, so it must become the root of the copy.
        Assert.Same(copy, cw.Records[0].Item);
        Assert.Equal(5, cw.Count);
        Assert.Equal(new Vector3(4, 5, 6), cw.Offset);
        Assert.Same(cchild, cw.SeenChildInAwake); // Awake ran after the remap
        // The root is placed at (10, 0, 0) and the child keeps its local (1, 2, 3), which adds up
        // to (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), cchild.transform.position);

        // Only the copy's counter may rise. A call left on the old target would count on the
        // template instead.
        cw.OnHit.Invoke();
        Assert.Equal(1, cw.Heard);
        Assert.Equal(0, w.Heard);

        // the template is untouched and belongs to no scene
        Assert.Same(child, w.Child);
        Assert.True(template.IsTemplate);
        // Child was set on the template, so null here proves that its Awake did not run.
        Assert.Null(w.SeenChildInAwake);
        Assert.Null(GameObject.Find("Enemy"));
        Assert.NotNull(GameObject.Find("Enemy(Clone)"));
    }

    [Fact]
    public void Copy_of_a_component_returns_the_matching_component_and_wakes_in_the_active_scene()
    {
        using var host = TestHost.With("A", s => { });
        host.Start("A");
        var template = GameObject.CreateTemplate("T");
        var rec = template.AddComponent<Recorder>();
        rec.Journal = new List<string>();
        // Passing a component copies its whole object and returns the counterpart on the copy.
        var copy = EngineObject.Instantiate(rec);
        Assert.NotSame(rec, copy);
        Assert.Equal("T(Clone)", copy.gameObject.name);
        Assert.Contains("R.Awake", copy.Journal);
        Assert.Same(host.Runtime.activeScene, copy.gameObject.scene);
    }

    [Fact]
    public void Parented_copy_keeps_local_pose_and_joins_the_parents_scene()
    {
        GameObject parent = null;
        using var host = TestHost.With("A", s => { parent = new GameObject("P"); parent.transform.position = new Vector3(0, 5, 0); });
        host.Start("A");
        var template = GameObject.CreateTemplate("T");
        template.transform.localPosition = new Vector3(1, 0, 0);
        // No position is given, so the template's local (1, 0, 0) is kept under a parent at (0, 5,
        // 0): world (1, 5, 0).
        var copy = EngineObject.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(1, 5, 0), copy.transform.position);
    }
}
