/*
 * Checks the components that make up the table: dice, the light group, tiles with their shadows,
 * and the matrix slots of FastTransform. Die, LightGroup and Tile each build the smallest object
 * its component needs, and the assertions read transforms, materials and arrays, not pixels. The
 * light group writes its directions during a frame, so that test steps the host. The others call
 * the components directly, and the dice tests call OnDiceControl and OnDiceEnd by hand where they
 * want the roll to turn and to finish.
 */
using System.Numerics;
using Engine;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Effects;

[Collection(GlobalStateCollection.NAME)]
public sealed class TableRendererTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Rotations in degrees about x and z, with y left at zero. Opposite faces, whose points add up
    /// to seven, lie half a turn apart, such as 2 at 90 and 5 at -90 about x.
    /// </summary>
    public static TheoryData<int, Vector3> Faces => new()
    {
        { 1, Vector3.Zero },
        { 2, new Vector3(90, 0, 0) },
        { 3, new Vector3(0, 0, 90) },
        { 4, new Vector3(0, 0, -90) },
        { 5, new Vector3(-90, 0, 0) },
        { 6, new Vector3(180, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_die_rolls_in_one_of_its_styles_turns_to_the_wanted_face_and_calls_back_once(int point, Vector3 degrees)
    {
        var (dice, animator) = Die();
        var calls = 0;
        dice.Play(point, () => calls++);

        Assert.InRange(animator.GetInteger("Style"), 0, dice.StyleCount - 1);
        dice.OnDiceControl();
        // The arguments are yaw, pitch and roll, which means y, x and z, in radians; hence X in
        // second place and Z in third.
        var expected = Quaternion.CreateFromYawPitchRoll(0f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so only the size of the dot
        // product counts. A limit of 0.9999 allows an error of about 1.6 degrees.
        Assert.True(Math.Abs(Quaternion.Dot(expected, dice.ControlRoot!.LocalRotation)) > 0.9999f, $"face {point}: {dice.ControlRoot.LocalRotation}");
        dice.OnDiceEnd();
        // The second end must find no callback left to run, which keeps the count at one.
        dice.OnDiceEnd();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_die_asked_for_a_face_it_does_not_have_fails_at_its_turning_point()
    {
        var (dice, _) = Die();
        // Play accepts a face out of range and a null callback without complaint; the face is
        // checked only when the die turns.
        dice.Play(7, null);

        var error = Assert.Throws<ArgumentOutOfRangeException>(dice.OnDiceControl);
        Assert.Equal("point", error.ParamName);
    }

    [Fact]
    public void The_light_group_writes_its_directions_only_when_a_light_moved()
    {
        var group = LightGroup(out var secondary);
        group.Transform.Position = new Vector3(1, 2, 3);
        // The second light is a child of the group at (1, 2, 3), yet the value expected is its
        // local (0, 5, 0) and not its world position (1, 7, 3).
        secondary.LocalPosition = new Vector3(0, 5, 0);
        mHost.Step();

        var material = group.Material!;
        Assert.Equal(new Vector4(1, 2, 3, 0), material.GetVector(VirtualLightGroup.LIGHT_DIR));
        Assert.Equal(new Vector4(0, 5, 0, 0), material.GetVector(VirtualLightGroup.LIGHT_DIR1));
        // The version stands for writes to the material. If it is unchanged after three more
        // steps, the group skipped writing while nothing moved.
        var version = material.Version;
        mHost.Step(3);
        Assert.Equal(version, material.Version);

        secondary.LocalPosition = new Vector3(0, 6, 0);
        mHost.Step();
        Assert.Equal(new Vector4(0, 6, 0, 0), material.GetVector(VirtualLightGroup.LIGHT_DIR1));
    }

    [Fact]
    public void Tiles_share_the_group_material_until_recoloured_and_return_to_it_with_the_group_tint()
    {
        var group = LightGroup(out _);
        // Set on the template before a tile joins, so the 0.8 grey read back from the tile has
        // come through the group's material.
        group.Template!.SetColor(MahjongRenderer.TINT, new Color(0.8f, 0.8f, 0.8f, 1f));
        var (tile, renderer) = Tile();
        var (other, otherRenderer) = Tile();
        tile.VirtualLightGroup = group;
        other.VirtualLightGroup = group;

        Assert.Same(group.Material, renderer.SharedMaterial);
        Assert.Same(group.Material, otherRenderer.SharedMaterial);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1f), tile.Tint);

        tile.Tint = new Color(1f, 0.5f, 0.5f, 1f);
        // Kept to show later that a second recolouring takes up this same private material and
        // does not create another.
        var own = renderer.SharedMaterial!;
        Assert.NotSame(group.Material, own);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), own.GetColor(MahjongRenderer.TINT));

        // Alpha is not compared: the group's tint in another alpha is the group's tint.
        tile.Tint = new Color(0.8f, 0.8f, 0.8f, 0.2f);
        Assert.Same(group.Material, renderer.SharedMaterial);

        // Changed on the group's material while the tile is using that one. The next recolouring
        // must bring the private material up to date, or the tile would lose the new gloss.
        group.Material!.SetFloat("_Gloss", 0.75f);
        tile.Tint = new Color(0.2f, 0.2f, 0.9f, 1f);
        Assert.Same(own, renderer.SharedMaterial);
        Assert.Equal(0.75f, own.GetFloat("_Gloss"));

        tile.ResetTint();
        Assert.Same(group.Material, renderer.SharedMaterial);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1f), tile.Tint);
    }

    [Fact]
    public void The_shadow_lies_flat_under_the_tile_sized_to_its_width_and_depth()
    {
        var (tile, _) = Tile();
        tile.Transform.Position = new Vector3(2, 1, 3);
        tile.Transform.LocalScale = new Vector3(2, 4, 6);
        var shadow = new GameObject("shadow").Transform;
        // The 7 is a marker: sizing the shadow may change x and y only, so the z scale has to come
        // through untouched.
        shadow.LocalScale = new Vector3(1, 1, 7);
        tile.Shadow = shadow;

        tile.UpdateShadow();

        // The mesh is one unit high and scaled by 4, so it reaches 2 below its centre at y 1,
        // which puts the shadow at -1.
        AssertClose(new Vector3(2, -1, 3), shadow.Position);
        // The shadow's x follows the tile's width, 2 / 2 * 2.9 = 2.9, and its y follows the tile's
        // depth, 6 / 2 * 3.1 = 9.3, because the shadow is laid flat with its z axis pointing up.
        AssertClose(new Vector3(2 / 2f * 2.9f, 6 / 2f * 3.1f, 7), shadow.LocalScale);
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, shadow.Rotation));
    }

    [Fact]
    public void Fast_transform_slots_past_the_listed_transforms_hold_the_empty_matrix()
    {
        var material = new Material(Shader.Find("Unlit/Texture")!);
        var fast = new FastTransform(material, 8);
        var transforms = Enumerable.Range(0, 3).Select(i => new GameObject("piece" + i).Transform).ToArray();
        foreach (var transform in transforms)
        {
            fast.AddTransform(transform);
            // Adding a transform parks it far away, so callers have to position it afterwards, as
            // is done for the second one below.
            Assert.Equal(new Vector3(-10000, -10000, -10000), transform.LocalPosition);
        }
        transforms[1].LocalPosition = new Vector3(4, 5, 6);
        fast.Update();

        var uploaded = material.GetMatrixArray(FastTransform.Material_WorldID);
        // The whole array is uploaded, all 8 slots and not just the 3 in use, so unused slots need
        // a matrix of their own.
        Assert.Equal(8, uploaded.Length);
        Assert.Equal(transforms[1].LocalToWorldMatrix, uploaded[1]);
        Assert.All(uploaded[3..], m => Assert.Equal(FastTransform.EmptyMatrix, m));
        // The point (3, 4, 5) comes out at exactly (10000, 10000, 10000), with nothing of its own
        // coordinates left.
        Assert.Equal(Vector3.Zero, Vector3.Transform(new Vector3(3, 4, 5), FastTransform.EmptyMatrix) - new Vector3(10000));

        fast.RemoveTransform(transforms[0]);
        Assert.Equal(2, fast.Count());
        // Slot 2 belonged to the third transform until now. It must be empty straight after the
        // removal, with no Update in between.
        Assert.All(fast._worldM[2..], m => Assert.Equal(FastTransform.EmptyMatrix, m));
    }

    [Fact]
    public void Fast_transform_fails_its_update_past_its_slots_and_keeps_the_extra_transform_listed()
    {
        var fast = new FastTransform(new Material(Shader.Find("Unlit/Texture")!), 2);
        fast.AddTransform(new GameObject("a").Transform);
        fast.AddTransform(new GameObject("b").Transform);

        // The error already surfaces from AddTransform, when the third transform meets two slots.
        // The count of 3 shows that it was put on the list before the failure and is not taken off
        // again.
        Assert.Throws<IndexOutOfRangeException>(() => fast.AddTransform(new GameObject("c").Transform));
        Assert.Equal(3, fast.Count());
    }

    static (DiceAnimator Dice, Animator Animator) Die()
    {
        // The controller has the style and trigger parameters that DiceAnimator names but no
        // states, so the tests depend on the parameters alone and no clip turns the die.
        var controller = new AnimatorController("dice");
        controller.AddParameter(DiceAnimator.STYLE_PARAMETER, AnimatorControllerParameterType.Int);
        controller.AddParameter(DiceAnimator.TRIGGER_PARAMETER, AnimatorControllerParameterType.Trigger);
        controller.AddLayer("Base");
        var gameObject = new GameObject("dice");
        var animator = gameObject.AddComponent<Animator>();
        animator.Controller = controller;
        var dice = gameObject.AddComponent<DiceAnimator>();
        dice.ControlRoot = new GameObject("cube").Transform;
        dice.ControlRoot.SetParent(gameObject.Transform);
        return (dice, animator);
    }

    static VirtualLightGroup LightGroup(out Transform secondary)
    {
        var gameObject = new GameObject("lights");
        secondary = new GameObject("second light").Transform;
        secondary.SetParent(gameObject.Transform);
        var group = gameObject.AddComponent<VirtualLightGroup>();
        group.Template = new Material(Shader.Find("Unlit/Texture")!) { Name = "tile" };
        return group;
    }

    static (MahjongRenderer Tile, MeshRenderer Renderer) Tile()
    {
        var gameObject = new GameObject("tile");
        gameObject.AddComponent<MeshFilter>().SharedMesh = Cube();
        var renderer = gameObject.AddComponent<MeshRenderer>();
        return (gameObject.AddComponent<MahjongRenderer>(), renderer);
    }

    static Mesh Cube()
    {
        var mesh = new Mesh();
        // A single triangle is enough: its corners span -0.5 to 0.5 on each axis, so the bounds
        // are those of a unit cube.
        mesh.SetVertices([new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateBounds();
        return mesh;
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
