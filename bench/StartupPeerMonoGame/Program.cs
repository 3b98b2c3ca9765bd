using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Opens a 1280x720 window, clears one frame, and prints the milliseconds from process start
// to the end of that frame in the same words as the game's --bench-startup.
using var game = new OneFrame();
game.Run();

internal sealed class OneFrame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private int _frames;

    public OneFrame()
    {
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
        IsFixedTimeStep = false;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.DarkGray);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_frames++ > 0) return;
        using (var self = Process.GetCurrentProcess())
            System.Console.WriteLine($"first frame drawn after {(System.DateTime.Now - self.StartTime).TotalMilliseconds:0} ms");
        Exit();
    }
}
