/*
 * Gives APITest_Sqlite a row type to create, fill and query; the non-null defaults let its tests
 * build a row by setting only Id.
 */
namespace Tests;

/// <summary>The row of the database self-tests' own table.</summary>
public class APITestHero
{
    public double Id { get; set; } = 1;

    public string Name { get; set; } = "xx";

    public string Level { get; set; } = "";

    public double StarLevel { get; set; } = 1;

    public double NextLevel { get; set; } = 1;

    public List<string> AttributeName { get; set; } = new();

    public List<double> AttributeValue { get; set; } = new();

    public List<double> Skills { get; set; } = new();
}
