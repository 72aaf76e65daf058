# Window smoke test needs a virtual X server, GL through Mesa, the X libraries GLFW opens, ALSA for the sound
# device, and ImageMagick to check the picture.
ci_apt_install xvfb xauth imagemagick libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libasound2
