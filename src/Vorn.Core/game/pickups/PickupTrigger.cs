using Vorn.Engine;

namespace Vorn;

/// <summary>The trigger box a pickup is taken through: kinematic, so the hero meets it and nothing pushes it.</summary>
internal static class PickupTrigger
{
    public static (BoxCollider Box, Rigidbody Body) Attach(SceneObject go)
    {
        var box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return (box, body);
    }
}
