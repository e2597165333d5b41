namespace TarnEngine;

/// <summary>An item that remembers its index in each <see cref="SlotList{T}"/> it belongs to.</summary>
internal interface ISlotted
{
    ref int Slot(int listId);
}
