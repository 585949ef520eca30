namespace Kestrel.Platform.Fluid;

/// <summary>Receives a contact that began between a fluid particle and another object.</summary>
public delegate void FluidContactHandler(in FluidContact contact);
