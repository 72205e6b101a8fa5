using Gatewatch.Game;

// Checks every scene and template of a content folder (default: the game's) and lists every error.
var dir = args.Length > 0 ? args[0] : null;
var content = GameContent.Open(dir);
var errors = content.CheckAll();
foreach (var e in errors) Console.WriteLine(e);
Console.WriteLine(errors.Count == 0 ? $"content ok: {content.SceneNames.Count} scenes in {content.Files.Root}" : $"{errors.Count} content error(s) in {content.Files.Root}");
return errors.Count == 0 ? 0 : 1;
