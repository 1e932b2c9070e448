namespace Elementa.Lab;
internal static class Bench
{
    public static int Run(string[] a, TextWriter w) => 1;
}
