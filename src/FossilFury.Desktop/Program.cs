namespace FossilFury.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Fossil Fury");
        return 0;
    }
}
