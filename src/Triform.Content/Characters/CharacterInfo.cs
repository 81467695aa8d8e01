using Triform.Engine;

namespace Triform.Content.Characters;

/// <summary>One colour of a character: the first two are owned, the others cost gems.</summary>
public sealed record CharacterColor(string Name, Color Color, int GemPrice, bool Locked);

/// <summary>A selectable character: shop data, stats (0..1) and its gameplay scene.</summary>
public sealed class CharacterInfo
{
    public string Name { get; init; }
    /// <summary>Price in coins; 0 when owned from the start or unlocked by progress.</summary>
    public int CoinPrice { get; init; }
    /// <summary>Level from which the character is owned; 0 when it is bought or owned.</summary>
    public int LevelRequired { get; init; }
    /// <summary>Hint shown while the level requirement is not met.</summary>
    public string Info { get; init; } = "";
    public IReadOnlyList<CharacterColor> Colors { get; init; }
    public float Speed { get; init; }
    public float Handling { get; init; }
    public float Acceleration { get; init; }
    public string GameplayScene { get; init; }
    /// <summary>The glow of its visor, eyes and lights.</summary>
    public Color Glow { get; init; }

    /// <summary>Locked at a new game: it costs coins or needs a level.</summary>
    public bool LockedAtStart => CoinPrice > 0 || LevelRequired > 0;
}
