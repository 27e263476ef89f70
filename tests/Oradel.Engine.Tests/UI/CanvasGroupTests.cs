/*
 * Checks how canvas groups on an element and its ancestors combine into one alpha and two
 * permissions. Each table row builds a chain of three objects, puts a group on some of them and
 * asks for the values at the innermost. A last test checks that a graphic's draw colour takes up
 * the combined alpha.
 */
namespace Oradel.Engine.Tests.UI;

[Collection("Engine statics")]
public class CanvasGroupTests
{
    public record Group(float Alpha, bool Interactable, bool BlocksRaycasts, bool IgnoreParentGroups = false, bool Enabled = true);

    private static readonly Group Open = new(1f, true, true);

    /// <summary>
    /// Alphas multiply, so 0.5 and 0.5 give 0.25, and one refusal anywhere in the chain is enough
    /// to forbid. A group that ignores its parents still counts itself but ends the walk: 0.8 below
    /// 0.5 stays 0.8 instead of 0.4. A disabled group counts for nothing, and neither does its wish
    /// to ignore parents. Alphas of 2 and -1 give 0, not -2.
    /// </summary>
    public static TheoryData<Group?, Group?, Group?, float, bool, bool> Chains => new()
    {
        // outer, middle, element's own group → alpha, interactable, blocks raycasts
        { null, null, null, 1f, true, true },
        { new(0.5f, true, true), null, new(0.5f, true, true), 0.25f, true, true },
        { new(0.5f, false, true), Open, Open, 0.5f, false, true },
        { Open, new(1f, true, false), Open, 1f, true, false },
        { new(0.5f, false, false), Open, new(0.8f, true, true, IgnoreParentGroups: true), 0.8f, true, true },
        { Open, new(0.5f, false, false, IgnoreParentGroups: true), Open, 0.5f, false, false },
        { new(0.5f, false, false), new(0.2f, true, true, IgnoreParentGroups: true), Open, 0.2f, true, true },
        { Open, new(0f, false, false, Enabled: false), Open, 1f, true, true },
        { new(0.5f, false, false), new(1f, true, true, IgnoreParentGroups: true, Enabled: false), Open, 0.5f, false, false },
        { new(2f, true, true), new(-1f, true, true), null, 0f, true, true },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Nested_groups_multiply_alpha_and_all_must_allow_up_to_one_that_ignores_its_parents(
        Group? outer, Group? middle, Group? own, float alpha, bool interactable, bool blocksRaycasts)
    {
        new UiScene();
        var a = new SceneObject("outer");
        var b = new SceneObject("middle");
        var c = new SceneObject("element");
        // The chain runs outer, middle, element, so values are gathered from the element upwards.
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        Apply(a, outer);
        Apply(b, middle);
        Apply(c, own);

        Assert.Equal(alpha, CanvasGroup.AlphaAt(c), 5);
        Assert.Equal(interactable, CanvasGroup.InteractableAt(c));
        Assert.Equal(blocksRaycasts, CanvasGroup.BlocksRaycastsAt(c));
    }

    [Fact]
    public void A_graphic_draws_with_its_alpha_faded_by_its_groups()
    {
        var ui = new UiScene();
        var canvas = ui.Canvas();
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = UiScene.ImageAt("image", canvas.Transform, 0, 0, 10, 10);
        image.Color = new Color(1, 0, 0, 0.5f);
        // The group's 0.5 scales alpha alone, 0.5 × 0.5 = 0.25, and leaves red at full strength.
        Assert.Equal(new Color(1, 0, 0, 0.25f), image.DrawColor);
    }

    private static void Apply(SceneObject obj, Group? group)
    {
        // Null means that the object has no group component at all, a different case from a group
        // that is present but disabled.
        if (group is null) return;
        var g = obj.AddComponent<CanvasGroup>();
        (g.Alpha, g.Interactable, g.BlocksRaycasts, g.IgnoreParentGroups, g.Enabled) =
            (group.Alpha, group.Interactable, group.BlocksRaycasts, group.IgnoreParentGroups, group.Enabled);
    }
}
