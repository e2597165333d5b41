namespace VeskFramework.DynamicWorld;

/// <summary>What the window traversal does with one cell: its chunk address and the new window centre.</summary>
public delegate void ChunkOperation(int chunkX, int chunkZ, int targetX, int targetZ);
