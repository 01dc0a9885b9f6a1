/*
 * Chooses whether listed files missing on disk are also fetched again.
 */
namespace Framework;

public enum UpdateMode
{
    CompareVersionConfig = 0,
    Repair = 1,
}
