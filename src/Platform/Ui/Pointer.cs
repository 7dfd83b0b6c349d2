namespace WhatFate.Platform;

/// <summary>Receives a pointer going down on its object (or on a child without a handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}

/// <summary>Receives the pointer going up after it went down on its object, wherever it is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp();
}
