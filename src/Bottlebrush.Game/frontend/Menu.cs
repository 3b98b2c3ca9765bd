using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>The main menu. The static field lives for the whole run.</summary>
public partial class Menu : Component
{
    /// <summary>The character chosen on the menu; the menu sets 1 when it starts.</summary>
    public static int selectedcharacter;
}
