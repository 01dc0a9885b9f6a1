/*
 * Plain data object with preset number, text, list and nested-object fields.
 */
namespace Tests;

public class JsonSample
{
    public int id = 1;
    public string s = "tt";
    public List<int> list = new() { 1 };
    public SubJsonSample subObj = new();
}
