namespace Engine.Core;

/// <summary>Where an item keeps its position in one list that removes in constant time (-1 while not in it).</summary>
internal delegate ref int SlotOf<in T>(T item);
