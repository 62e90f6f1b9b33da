/*
 * Numbers the hide states; the digits in the names are not the values, as hs_0 is 1.
 */
namespace Protocol.Records;

public enum THiddenState
{
    hs_100 = 0,
    hs_0 = 1,
    hs_1 = 2,
    hs_2 = 3,
}
