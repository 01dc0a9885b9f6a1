/*
 * The nested part of JsonSample, with its own preset values.
 */
namespace Tests;

public class SubJsonSample
{
    public int id = 1;
    public string s = "tt";
    public List<int> list = new() { 1 };
}
