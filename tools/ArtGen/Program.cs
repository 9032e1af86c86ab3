using System.Text.Json;
using System.Text.Json.Nodes;
using ArtGen;

// Draws the sample game's pictures and its town into a content source folder:
//   dotnet run --project tools/ArtGen -- samples/content
// Every output is the same bytes for the same code, so re-running only changes what the code changed.
if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: ArtGen CONTENT_SOURCE_FOLDER (e.g. samples/content)");
    return 2;
}
var root = args[0];
var sprites = Path.Combine(root, "ui", "ui_sprite.ab", "rawresources", "sprite", "game");
var town = Path.Combine(root, "scene", "scene_town.ab", "scenes", "town");
Directory.CreateDirectory(sprites);
Directory.CreateDirectory(town);
int written = 0;

void Png(string dir, string name, Picture p, string? meta = null)
{
    File.WriteAllBytes(Path.Combine(dir, name + ".png"), PngWriter.Encode(p));
    if (meta != null) File.WriteAllText(Path.Combine(dir, name + ".png.meta"), meta + "\n");
    written++;
}

// world sprites: 32 pixels a cell; characters stand on their feet, the rest turn about their middle
const string Feet = """{ "pivot": [0.5, 0.1], "pixelsPerUnit": 32 }""";
const string Middle = """{ "pivot": [0.5, 0.5], "pixelsPerUnit": 32 }""";
for (int f = 0; f < 2; f++)
{
    Png(sprites, $"hero_idle_{f}", CharacterArt.Hero(false, f), Feet);
    Png(sprites, $"slime_idle_{f}", CharacterArt.Slime(false, f), Feet);
}
for (int f = 0; f < 4; f++)
{
    Png(sprites, $"hero_walk_{f}", CharacterArt.Hero(true, f), Feet);
    Png(sprites, $"slime_walk_{f}", CharacterArt.Slime(true, f), Feet);
    Png(sprites, $"coin_{f}", EffectArt.Coin(f), Middle);
}
for (int f = 0; f < 3; f++) Png(sprites, $"hit_{f}", EffectArt.Hit(f), Middle);
Png(sprites, "bullet_hero", EffectArt.Bullet(false), Middle);
Png(sprites, "bullet_enemy", EffectArt.Bullet(true), Middle);
foreach (var icon in new[] { "heart", "coin", "sword", "gear", "chat" }) Png(sprites, "icon_" + icon, EffectArt.Icon(icon));

// the town: tile set, Tiled map, and the scene that shows it with the path finder's graph
var tiles = TileArt.TileSet();
Png(town, "tiles", tiles);
File.WriteAllText(Path.Combine(town, "town.tmj"), TownMap.Tmj("tiles.png", tiles.Width / TileArt.Size) + "\n");
written++;
File.WriteAllText(Path.Combine(root, "scene", "scene_town.ab", "scenes", "town.scene"), TownScene.Json() + "\n");
written++;
Console.WriteLine($"wrote {written} files under {root}");
return 0;
