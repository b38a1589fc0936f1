/*
 * Holds a fixed, in-memory word list as one shared static array, with no lookup or random choice
 * of its own, so picking an entry and adding the digits is left to the caller.
 */
namespace Corvane.Game;

/// <summary>The pet names new accounts are named after (with three digits behind).</summary>
public static class PetNames
{
    /// <summary>
    /// The names run from 3 to 7 ASCII letters, so three digits bring one to at most 10 characters,
    /// as in "Pumpkin" plus 123. With 118 entries that allows at most 118,000 different results, so
    /// a name alone can't serve as a unique key. readonly fixes the reference only; writing to an
    /// element would change it for all callers.
    /// </summary>
    public static readonly string[] All =
    [
        "Ace", "Apollo", "Bailey", "Bandit", "Baxter", "Bear", "Beau", "Benji", "Biscuit", "Blue",
        "Bolt", "Boomer", "Bruno", "Buddy", "Buster", "Cali", "Casper", "Charlie", "Chester", "Chico",
        "Cleo", "Coco", "Cookie", "Cooper", "Daisy", "Dexter", "Diesel", "Dixie", "Duke", "Echo",
        "Ella", "Ellie", "Finn", "Fluffy", "Frankie", "Fred", "Ginger", "Gizmo", "Goose", "Gracie",
        "Gus", "Hank", "Harley", "Hazel", "Honey", "Hunter", "Iggy", "Ivy", "Jack", "Jasper",
        "Jax", "Jazz", "Juno", "Kiki", "Kira", "Koda", "Leo", "Lexi", "Lily", "Loki",
        "Lola", "Louie", "Lucky", "Luna", "Maggie", "Max", "Maple", "Milo", "Mimi", "Minnie",
        "Misty", "Mochi", "Molly", "Moose", "Murphy", "Nala", "Nemo", "Nova", "Oakley", "Ollie",
        "Oreo", "Oscar", "Otis", "Peanut", "Pebbles", "Pepper", "Piper", "Pixie", "Pluto", "Poppy",
        "Pumpkin", "Rex", "Riley", "Rocky", "Rosie", "Ruby", "Rusty", "Sadie", "Sage", "Scout",
        "Shadow", "Simba", "Skye", "Smokey", "Sophie", "Sparky", "Spike", "Sunny", "Teddy", "Thor",
        "Tigger", "Toby", "Trixie", "Tucker", "Winnie", "Ziggy", "Zoe", "Zeus",
    ];
}
