/*
 * Checks that the manager's six viewer references start as null and give back exactly what was
 * assigned to them.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public sealed class ViewerReferenceTests
{
    [Fact]
    public void The_viewers_references_answer_nothing_until_set_and_then_what_was_set()
    {
        using var s = new ControllerScene();
        var m = s.Manager;
        // A new object?[6] holds six nulls, so one comparison covers all the references before any
        // is set.
        Assert.Equal(new object?[6], new object?[] { m.ARCamera, m.GroundPanel, m.Sunlight, m.ModleObj, m.TakePhotoImg, m.QrcodeScannerMsg });

        // The first two objects serve twice, as references themselves and as hosts of the image
        // and the text. The six values still differ from one another, so two mixed-up properties
        // would show.
        var objects = Enumerable.Range(0, 4).Select(i => new SceneObject("o" + i, s.Scene)).ToArray();
        var (image, text) = (objects[0].AddComponent<Image>(), objects[1].AddComponent<Text>());
        (m.ARCamera, m.GroundPanel, m.Sunlight, m.ModleObj, m.TakePhotoImg, m.QrcodeScannerMsg) =
            (objects[0], objects[1], objects[2], objects[3], image, text);

        Assert.Equal(new object?[] { objects[0], objects[1], objects[2], objects[3], image, text },
            new object?[] { m.ARCamera, m.GroundPanel, m.Sunlight, m.ModleObj, m.TakePhotoImg, m.QrcodeScannerMsg });
    }
}
