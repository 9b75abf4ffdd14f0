using HopTower.Engine;

namespace HopTower.Players;

/// <summary>A tombstone. Stored tombstones are turned into still scenery that nothing touches.</summary>
public sealed class CemeteryController : Behaviour
{
    public bool isNew = true;

    /// <summary>Rests the tombstone: no body, no collider, no behaviour.</summary>
    public void SetOldMode()
    {
        isNew = false;
        Get<Body>()?.Remove();
        var box = Get<BoxCollider>();
        if (box is not null) box.Enabled = false;
        Enabled = false;
    }
}
