using Busline.Engine;
using Busline.Engine.Scenes;

namespace Busline.Content;

/// <summary>Every scene the game can load, by name. Each scene's builder registers itself here.</summary>
public static class SceneCatalog
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Lint.LevelLint.Pass> Lints = new(StringComparer.Ordinal);

    /// <summary>The scene a plain launch starts in.</summary>
    public const string FirstScene = "splash";

    /// <summary>Register a scene, with the lint pass that checks what only its scripts reach, if it has one.</summary>
    public static void Add(string name, Action<Scene> builder, Lint.LevelLint.Pass? lint = null)
    {
        Builders[name] = builder;
        if (lint != null) Lints[name] = lint;
    }

    public static Lint.LevelLint.Pass? LintOf(string name)
    {
        EnsureBuilt();
        return Lints.GetValueOrDefault(name);
    }

    private static readonly Dictionary<string, Func<int>> LevelCounts = new(StringComparer.Ordinal);

    /// <summary>A driving scene says how many levels its mode has (read from its content when asked).</summary>
    public static void AddLevels(string name, Func<int> count) => LevelCounts[name] = count;

    /// <summary>The number of levels of a driving scene; null for a scene without levels.</summary>
    public static int? LevelCount(string name)
    {
        EnsureBuilt();
        return LevelCounts.TryGetValue(name, out var count) ? count() : null;
    }

    /// <summary>The largest level count of any mode: the bound for a level chosen outside a driving scene.</summary>
    public static int MaxLevelCount
    {
        get { EnsureBuilt(); return LevelCounts.Count == 0 ? 0 : LevelCounts.Values.Max(c => c()); }
    }

    public static IReadOnlyCollection<string> Names
    {
        get { EnsureBuilt(); return Builders.Keys; }
    }

    /// <summary>Register every scene with an engine.</summary>
    public static void RegisterAll(GameEngine engine)
    {
        EnsureBuilt();
        foreach (var (name, builder) in Builders) engine.RegisterScene(name, builder);
    }

    private static bool _built;

    private static void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        // Scene modules add themselves; the list is explicit so a missing one is a compile error.
        foreach (var register in Modules) register();
    }

    /// <summary>Each scene module's registration. Scene authors add theirs here.</summary>
    private static readonly Action[] Modules =
    {
        Scenes.SplashScene.Register,
        Scenes.ProfileScene.Register,
        Scenes.LoadingScene.Register,
        Scenes.MenuScene.Register,
        Scenes.GameplayScene.Register,
        () => AddLevels(Scenes.GameplayScene.SceneName, () => Levels.CareerLevelSet.Load().Levels.Count),
        Scenes.TrafficScene.Register,
        () => AddLevels(Scenes.TrafficScene.SceneName, () => Levels.TrafficLevelSet.Load().Levels.Count),
        Scenes.OffroadScene.Register,
        () => AddLevels(Scenes.OffroadScene.SceneName, () => Levels.OffroadLevelSet.Load().Levels.Count),
        Scenes.TestDrive.Register,
        Scenes.ProofSplash.Register,
    };
}
