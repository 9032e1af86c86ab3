using System.Text.Json;
using System.Text.Json.Nodes;

namespace ArtGen;

/// <summary>The scene "town": the map's three tile layers, the path finder, the floor area for bullets, the spawn points and the camera.</summary>
public static class TownScene
{
    private const string MapAsset = "assets/design/scenes/town/town.asset";

    public static string Json()
    {
        JsonObject Layer(string name, int order, bool collide)
        {
            var components = new JsonArray(
                new JsonObject { ["type"] = "Engine.TileMap", ["fields"] = new JsonObject { ["m_Asset"] = new JsonObject { ["$asset"] = MapAsset }, ["m_LayerName"] = name } },
                new JsonObject { ["type"] = "Engine.TileMapRenderer", ["fields"] = new JsonObject { ["m_SortingOrder"] = order } });
            if (collide) components.Add(new JsonObject { ["type"] = "Engine.TileMapCollider2D" });
            return new JsonObject { ["name"] = name, ["components"] = components };
        }
        var scene = new JsonObject
        {
            ["kind"] = "scene",
            ["roots"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "town",
                    ["children"] = new JsonArray(
                        Layer("floor", 0, false),
                        Layer("walls", 1, true),
                        Layer("decoration", 2, false),
                        new JsonObject { ["name"] = "nav", ["components"] = new JsonArray(new JsonObject { ["type"] = "Host.Gameplay.NavPath2D", ["fields"] = TownMap.NavFields() }) },
                        new JsonObject { ["name"] = "actors" }),
                },
                new JsonObject
                {
                    // the floor area bullets bounce inside (BounceWall looks for a root named "Floor"): the floor
                    // layer's tiles again, undrawn, with a trigger collider giving the area's bounds
                    ["name"] = "Floor",
                    ["components"] = new JsonArray(
                        new JsonObject { ["type"] = "Engine.TileMap", ["fields"] = new JsonObject { ["m_Asset"] = new JsonObject { ["$asset"] = MapAsset }, ["m_LayerName"] = "floor" } },
                        new JsonObject { ["type"] = "Engine.TileMapCollider2D", ["fields"] = new JsonObject { ["m_IsTrigger"] = true } }),
                },
                new JsonObject
                {
                    // where the view starts: the game draws the town through its main camera, moved here
                    ["name"] = "camera",
                    ["transform"] = new JsonObject { ["position"] = new JsonArray(15, 8.5, -10) },
                }),
        };
        return scene.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
