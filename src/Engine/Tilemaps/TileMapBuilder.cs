using System.Globalization;

namespace Engine;

/// <summary>
/// Makes scene objects from a <see cref="TileMapAsset"/>: a root named after the map with one child per
/// tile layer, named as the layer, carrying a <see cref="TileMap"/> of that layer and a
/// <see cref="TileMapRenderer"/> (layers later in the map draw on top). A layer's custom properties
/// set the rest: "collider" ("solid" or "true": a <see cref="TileMapCollider2D"/>; "trigger": one that
/// only reports overlaps), "layer" (the child's object layer, by name), "sortingOrder" (a whole number
/// replacing the layer's place). Object layers stay in the asset for the scripts to read.
/// </summary>
public static class TileMapBuilder
{
    public static SceneObject Instantiate(TileMapAsset asset, Transform? parent = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var root = new SceneObject(name ?? asset.Name, parent);
        for (int i = 0; i < asset.TileLayers.Count; i++)
        {
            var layer = asset.TileLayers[i];
            var child = new SceneObject(layer.Name, root.Transform);
            if (layer.Properties.TryGetValue("layer", out var layerName))
            {
                int index = Layers.NameToLayer(layerName);
                if (index >= 0) child.Layer = index;
                else EngineLog.Warning($"Tile map {asset.Name}: layer \"{layer.Name}\" names the unknown object layer \"{layerName}\"");
            }
            var map = child.AddComponent<TileMap>();
            map.Load(asset, layer.Name);
            var c = map.Color;
            map.Color = new Color(c.R, c.G, c.B, Math.Clamp(layer.Opacity, 0, 1));
            var renderer = child.AddComponent<TileMapRenderer>();
            renderer.SortingOrder = layer.Properties.TryGetValue("sortingOrder", out var order) && int.TryParse(order, NumberStyles.Integer, CultureInfo.InvariantCulture, out var o) ? o : i;
            renderer.Enabled = layer.Visible;
            if (layer.Properties.TryGetValue("collider", out var kind))
            {
                switch (kind.ToLowerInvariant())
                {
                    case "true" or "solid": child.AddComponent<TileMapCollider2D>(); break;
                    case "trigger": child.AddComponent<TileMapCollider2D>().IsTrigger = true; break;
                    case "false" or "none" or "": break;
                    default: EngineLog.Warning($"Tile map {asset.Name}: layer \"{layer.Name}\" has collider \"{kind}\" (solid, trigger or none)"); break;
                }
            }
        }
        return root;
    }
}
