using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>What the tile's look shows of its state: the bridge's orientation and the debug label.</summary>
public sealed partial class GridComponent
{
    public SpriteRenderer? bridgeRenderer;
    public TextRenderer? textLabel;

    partial void updateBridgeImage()
    {
        if (bridgeRenderer == null) return;
        if (bridgeH != null && bridgeV != null)
        {
            bridgeRenderer.sprite = bridgeType == BridgeType.H ? bridgeH : bridgeV;
            return;
        }
        // The placeholder plank lies along x: a vertical bridge turns it.
        bridgeRenderer.transform.localEulerAngles = new Vector3(0, 0, bridgeType == BridgeType.H ? 0 : 90);
    }

    partial void showLabel(string value)
    {
        if (textLabel != null) textLabel.text = value;
    }
}
