namespace Bottlebrush;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("bottlebrush: the host is not wired yet");
        return args.Length == 0 ? 1 : 2;
    }
}
