namespace Vialuz;

public static class Programa
{
    public static int Main(string[] args) => 0;
}
