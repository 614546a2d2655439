// Test classes run side by side, as the engine's do: every host keeps its own managers and services, and the
// physics does not depend on the process-wide numbers the library gives its bodies and shapes (two swing
// courses stepped in turn, their bodies numbered alternately, play the same taps to the bit), so no test
// needs another to have run before it, or not at the same time.
